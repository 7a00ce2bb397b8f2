using Quarn.Engine;
using Quarn.Game.Content;
using Quarn.Game.General;
using Quarn.Game.Scenes;
using Quarn.Game.Services;

namespace Quarn.Game;

/// <summary>Makes a running game: an app with the game's resources and its build list of scenes.</summary>
public static class QuarnGame
{
    public static App CreateApp(AppOptions options)
    {
        var app = new App(options);
        using var scope = app.MakeCurrent();
        GameContent.Register(app);
        NetPropertyService.Install(app, new NetClientPropertyService(app));
        app.Scenes.SetBuildList(SceneList.BuildList());
        GameServiceSetup.Install(app, options);
        return app;
    }
}
