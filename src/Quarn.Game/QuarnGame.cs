using Quarn.Engine;
using Quarn.Game.Content;
using Quarn.Game.General;
using Quarn.Game.Scenes;
using Quarn.Game.Services;
using Quarn.Game.Localize;
using Quarn.Services.Ads;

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
        InstallAds(app);
        return app;
    }

    // The house-ads SDK speaks the player's language and advertises the game's own cars.
    private static void InstallAds(App app)
    {
        var ads = AdsSdk.For(app);
        ads.Translate = static key => LocalDicts.Translate(key) ?? AdsTexts.English(key);
        ads.SetHouseAds(HouseAds.FromCatalogue());
    }
}
