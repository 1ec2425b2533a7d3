namespace Upshot.Engine;

/// <summary>
/// Marks a part of the interface (a dialog, an overlay, a full-screen advert) that owns the
/// input while it is the topmost one up: every key and every press goes to it and nothing
/// below sees them. Its back key (Escape, a pad's B) runs <see cref="onBack"/>; the arrows and
/// Tab move a focus between its buttons, Enter and Space press the focused one, once the layer
/// has shown a button for <see cref="SettleSeconds"/>.
/// </summary>
public sealed class InputLayer : Behaviour
{
    /// <summary>
    /// Real seconds a layer that has just come up on top (opened, or uncovered by one that closed),
    /// or has just shown its first button, lets Enter, Space and a pad's A pass unpressed, counted
    /// again from each such key that comes meanwhile: keys still hammered to fire shots as the game
    /// ended must not answer a dialog the player has not seen.
    /// </summary>
    public const float SettleSeconds = 0.3f;

    /// <summary>What the back key does while this layer is on top; null: the key is taken and does nothing.</summary>
    public Action? onBack;
    /// <summary>A second key that acts as the back key here (the pause key on the pause dialog).</summary>
    public KeyCode alsoBack = KeyCode.None;
    /// <summary>
    /// Set on a layer that takes typed text: Space is then a letter rather than a press, and Enter
    /// calls this rather than pressing the focused button.
    /// </summary>
    public Action? onSubmit;
    /// <summary>The button the focus starts on; the first one in reading order when unset.</summary>
    public SceneObject? firstFocus;

    internal SceneObject? focused;

    protected override void OnEnable() => EventSystem.LayersChanged();
    protected override void OnDisable() => EventSystem.LayersChanged();

    /// <summary>The button that has the keyboard focus in this layer, if any.</summary>
    public SceneObject? Focused => focused is not null && !focused.destroyed ? focused : null;
}
