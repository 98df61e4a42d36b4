/*
 * Drives an Animator through a UiHarness and reads the outcome from the ActiveSelf flags of the
 * bound objects. A binding ties an object to a named bool and shows it while the bool equals
 * showWhen, which acts as true when left out. Bindings take hold only once the animator has
 * started, so each test steps a frame before it relies on them.
 */
using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Tests.UI;

namespace CinderMarrow.Platform.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void Bound_objects_follow_their_parameter_from_the_first_frame_on()
    {
        using var h = new UiHarness();
        var root = h.Game.CreateObject("Menu");
        var shop = h.Game.CreateObject("Shop", root.Transform);
        var main = h.Game.CreateObject("Main", root.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Bind("shop", shop);
        // With opposite showWhen values the two objects exclude each other: an unset parameter
        // counts as false, so main shows and shop hides.
        animator.Bind("shop", main, showWhen: false);

        Assert.True(shop.ActiveSelf); // nothing applied before the animator starts
        h.Frame();
        Assert.False(shop.ActiveSelf);
        Assert.True(main.ActiveSelf);

        animator.SetBool("shop", true);
        Assert.True(animator.GetBool("shop"));
        Assert.True(shop.ActiveSelf);
        Assert.False(main.ActiveSelf);
        Assert.False(animator.GetBool("unknown"));
    }

    [Fact]
    public void A_disabled_animator_keeps_the_value_and_applies_it_when_enabled_again()
    {
        using var h = new UiHarness();
        var root = h.Game.CreateObject("Menu");
        var panel = h.Game.CreateObject("Panel", root.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Bind("open", panel);
        h.Frame();
        Assert.False(panel.ActiveSelf);

        animator.Enabled = false;
        animator.SetBool("open", true);
        // The new value is stored but not applied. Setting Enabled back to true applies it at
        // once, without another frame.
        Assert.False(panel.ActiveSelf);
        animator.Enabled = true;
        Assert.True(panel.ActiveSelf);

        var late = h.Game.CreateObject("Late", root.Transform);
        animator.Bind("open", late, showWhen: false); // bound while running: applied at once
        Assert.False(late.ActiveSelf);
    }
}
