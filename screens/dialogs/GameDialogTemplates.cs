/*
 * Ties each dialog's view name to its static Build method through Add, so that the template can be
 * found by path; Register must run before a dialog is looked up here.
 */
using Engine;

/// <summary>Registers the game's dialog templates under "Prefabs/Dialogs/".</summary>
public static class GameDialogTemplates
{
    public static void Register()
    {
        Add(FirstGameDialog.ViewName, FirstGameDialog.Build);
        Add(ReverseNotifyDialog.ViewName, ReverseNotifyDialog.Build);
        Add(FirstGameOverDialog.ViewName, FirstGameOverDialog.Build);
        Add(HelpDialog.ViewName, HelpDialog.Build);
        Add(ShopDialog.ViewName, ShopDialog.Build);
        Add(RateDialog.ViewName, RateDialog.Build);
        Add(RateAppDialog.ViewName, RateAppDialog.Build);
        Add(SendEmailDialog.ViewName, SendEmailDialog.Build);
        Add(QuestionnaireDialog.ViewName, QuestionnaireDialog.Build);
    }

    /// <summary>
    /// The path is the folder plus the view name, for example "Prefabs/Dialogs/HelpDialog".
    /// </summary>
    private static void Add(string name, Func<SceneObject> build) => Templates.Register("Prefabs/Dialogs/" + name, build);
}
