/*
 * Turns the layout callback for a changed rectangle into an event object without arguments, on a
 * component that Get finds or adds.
 */
using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>Raises <see cref="DimensionsChanged"/> when the size of its object's layout rectangle changes.</summary>
[LuaExport]
public sealed class UIBehaviourEventListener : UIBehaviour
{
    public static UIBehaviourEventListener Get(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<UIBehaviourEventListener>() ?? gameObject.AddComponent<UIBehaviourEventListener>();
    }

    /// <summary>
    /// Created with the component, so the callback can invoke it without a null check.
    /// </summary>
    public readonly UIEvent DimensionsChanged = new();

    protected override void OnRectTransformDimensionsChange() => DimensionsChanged.Invoke();
}
