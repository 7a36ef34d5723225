using HoleDefence.Engine;
using HoleDefence.Engine.Content;

// The level's wiring, checked when content is: the controller does nothing by itself, so a level
// where nothing starts it, runs its win test or listens for the win plays but can never be won.
public partial class HoleCoverController : IContentChecked
{
    void IContentChecked.CheckContent(ContentCheckContext context)
    {
        // a template checked on its own: the level that places it does the wiring
        if (!context.WholeScene) return;
        if (context.CallsTo(this, nameof(GameStart)) == 0)
            context.Warning($"nothing calls {nameof(GameStart)}, so no cover is ever picked: bind the level's start to it (a StartEvent's StartEvents on the game object)");
        if (context.CallsTo(this, nameof(CheckGameCompletedOrNot)) == 0)
            context.Warning($"nothing calls {nameof(CheckGameCompletedOrNot)}, so the level is never won: call it from every enemy's Qor_Health.Dead and from every hole's last plug (its Plugs Stocker's ReachMaximum)");
        if (GameCompletedSuccess.PersistentCalls.Count == 0)
            context.Warning($"nothing is bound to {nameof(GameCompletedSuccess)}, so a won level shows nothing: bind it to MenuController.WinGameFunc (and LirraEvents.LevelFinished)");
    }
}
