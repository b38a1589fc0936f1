using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The menu's review request. The desktop has no in-app review service, so the flow fails as the store's would and
/// falls back to the store page in the system browser.
/// </summary>
public class OpenStoreReview : Component
{
    /// <summary>The store page was already opened by this component.</summary>
    public bool openingStoreLink;

    public void OpenReview()
    {
        if (!Prefs.HasKey("reviewedAtleastOnce")) Prefs.SetInt("reviewedAtleastOnce", 1);
        else
        {
            OpenLinks.OpenStoreReview();
            openingStoreLink = true;
        }
        ReviewFlow();
    }

    void ReviewFlow()
    {
        // asking the platform for a review flow: there is none here
        Log.Error("Couldnt open review: 1");
        if (!openingStoreLink) OpenLinks.OpenStoreReview();
    }
}
