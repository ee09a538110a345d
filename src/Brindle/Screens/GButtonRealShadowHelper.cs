/*
 * Attach adds the helper to a button and subscribes it to the press and release events, which
 * switch the shadow node off and on.
 */
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>Hides a button's shadow while the button is held down.</summary>
public sealed class GButtonRealShadowHelper : Node
{
    public Node? shadow;

    public GButtonRealShadowHelper(Node? shadow) : base("GButtonRealShadowHelper") { this.shadow = shadow; }

    public static GButtonRealShadowHelper Attach(Button button, Node shadow)
    {
        var h = button.Add(new GButtonRealShadowHelper(shadow));
        button.Pressed += h.OnPress;
        button.Released += h.OnRelease;
        return h;
    }

    /// <summary>
    /// The field is read at each event, so a shadow assigned later is used and null does nothing.
    /// </summary>
    private void OnPress(Button _) => shadow?.SetActive(false);
    private void OnRelease(Button _) => shadow?.SetActive(true);
}
