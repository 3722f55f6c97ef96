/*
 * Drags an icon with an injected pointer and checks where it lands and what it was dropped on.
 * Drag plays the whole gesture frame by frame, and RecordingItem notes the surface handed to the
 * release hook. The single test makes two drags in a row, so the second starts from the state the
 * first one left.
 */
using Orrin.UI;

namespace Orrin.Tests.UI;

/// <summary>The drag-and-drop item under injected pointer input.</summary>
[Collection("Engine")]
public sealed class DragDropItemTests
{
    sealed class RecordingItem : UIDragDropItem
    {
        public readonly List<string> Drops = new();
        /// <summary>
        /// Exposes the inherited mTrans, so the test can check that it is set as soon as the
        /// component is added.
        /// </summary>
        public Transform Cached => mTrans;
        protected override void OnDragDropRelease(SceneObject? surface)
        {
            base.OnDragDropRelease(surface);
            Drops.Add(surface?.Name ?? "nothing");
        }
    }

    /// <summary>
    /// Steps after the move, the press, each quarter of the way and the release, so every stage is
    /// seen in its own frame. From x 160 to 560 the pointer stops at 260, 360, 460 and 560.
    /// </summary>
    static void Drag(UIScene ui, (float x, float y) from, (float x, float y) to)
    {
        var input = ui.Host.Input;
        input.MoveMouse(from.x, from.y);
        ui.Step();
        input.MouseDown();
        ui.Step();
        for (var i = 1; i <= 4; i++)
        {
            input.MoveMouse(from.x + (to.x - from.x) * i / 4, from.y + (to.y - from.y) * i / 4);
            ui.Step();
        }
        input.MouseUp();
        ui.Step();
    }

    [Fact]
    public void An_item_follows_the_pointer_and_is_released_on_the_surface_under_it_or_goes_back_from_nothing()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var surface = UIScene.Widget<UIWidget>("Slot", p.SceneObject, 0, 200, 0, 120, 120);
        UIScene.Collide(surface);
        var icon = UIScene.Widget<UIWidget>("Icon", p.SceneObject, 5, -200, 0, 80, 80);
        UIScene.Collide(icon);
        var item = icon.SceneObject.Add<RecordingItem>();
        Assert.Same(icon.Transform, item.Cached);
        ui.Step();

        // Root (0, 0) is the screen centre (360, 640); one root unit is one pixel, y up on the screen is y down.
        Drag(ui, (160, 640), (560, 640));
        Assert.Equal(["Slot"], item.Drops);
        Assert.InRange(icon.Transform.LocalPosition.x, 195, 205);
        Assert.False(item.IsDragging);
        // The collider has to be on again after the drop, or the next drag could not pick the icon
        // up.
        Assert.True(icon.SceneObject.Get<Orrin.Physics.BoxCollider>()!.Enabled);

        // The pointer ends 440 units away from the slot, over nothing. The icon returns to x 200,
        // where this drag began, and not to its first place at -200.
        Drag(ui, (560, 640), (560, 200));
        Assert.Equal(["Slot", "nothing"], item.Drops);
        Assert.InRange(icon.Transform.LocalPosition.x, 195, 205);
        Assert.InRange(icon.Transform.LocalPosition.y, -5, 5);
    }
}
