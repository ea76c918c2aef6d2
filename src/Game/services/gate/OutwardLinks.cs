using Engine;
using Game.app;
using Tarvik.Share;

namespace Game.services;

/// <summary>
/// The app's ways out that screens offer (the rating prompt, the settings' rate and update rows, the share buttons),
/// each behind the parental gate. Screens call these instead of opening pages themselves.
/// </summary>
public static class OutwardLinks
{
    /// <summary>The settings' rate row: the rating page of the build's own store.</summary>
    public static void RateApp() => ParentGate.Guard("rating the app", () => AppVersion.main.GotoComment());

    /// <summary>The rating prompt's yes: the rating page the store check found; nothing when there is none.</summary>
    public static void OpenRatingPage() => OpenPage("the rating page", AppVersion.main.strUrlComment);

    /// <summary>The update row's or prompt's yes: the app's page in its store; nothing when there is none.</summary>
    public static void OpenStorePage() => OpenPage("the store page", AppVersion.main.strUrlAppstore);

    /// <summary>A share button: the share pop-over with the texts of two language keys; each platform waits behind the gate.</summary>
    public static void ShareApp(string titleKey, string detailKey) => ShareViewController.ShowAppShare(titleKey, detailKey);

    static void OpenPage(string what, string url)
    {
        if (Common.isBlankString(url))
        {
            Log.Debug("OutwardLinks: no address for " + what);
            return;
        }
        ParentGate.Guard(what, () => UrlOpener.OpenWebPage(url));
    }
}
