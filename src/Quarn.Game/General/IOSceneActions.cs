using System.Collections;
using Quarn.Engine;
using Quarn.Engine.UI;
using Quarn.Game.Scenes;
using Quarn.Game.Services;
using Quarn.Net;

namespace Quarn.Game.General;

/// <summary>
/// What the menus' buttons do to move between scenes: to the garage (leaving the network, and
/// telling the garage the player came from the menu), to the arena, and the garage's background
/// load with a filling progress bar.
/// </summary>
public sealed class IOSceneActions : Component
{
    /// <summary>A fill image whose fill amount (0 to 1) shows the background load's progress.</summary>
    public Image? ProgressBarImage { get; set; }

    private AsyncOperation? asyncOp;

    public void GoToGarageScene()
    {
        GarageAdsManager.IsComingFromMainMenu = true;
        Network.Client.Disconnect();
        App.Scenes.LoadScene(SceneList.Garage);
    }

    public void GoToMainScene() => App.Scenes.LoadScene(SceneList.Arena);

    /// <summary>Starts the garage's background load (bound to a control, as the routine is private).</summary>
    public void StartLoadingGarage() => StartRoutine(LoadGarageScene());

    private IEnumerator LoadGarageScene()
    {
        asyncOp = App.Scenes.LoadSceneAsync(1);
        if (asyncOp is null) yield break;
        asyncOp.AllowSceneActivation = true;
        while (!asyncOp.IsDone)
        {
            if (ProgressBarImage is not null) ProgressBarImage.FillAmount = asyncOp.Progress;
            yield return asyncOp;
        }
        yield return asyncOp;
    }
}
