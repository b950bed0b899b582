namespace Lumawisp.Targets;

/// <summary>What a row of the target list asks of the top of the app: to edit its picture, or to show the list's new state.</summary>
public interface ITargetListScreens
{
    /// <summary>Leaves the list for the edit screen of the picture's tracked target.</summary>
    void EditExistingTarget(SavedTarget savedTarget);

    /// <summary>The list shows whether it is empty now.</summary>
    void UpdateList();
}
