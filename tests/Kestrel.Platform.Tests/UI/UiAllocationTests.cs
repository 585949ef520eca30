/*
 * Drives a HUD of toggles, a rescaled button, a rich-text label and a slider through whole UI
 * frames, and checks that the warm loop allocates nothing on its thread. Each turn of the local
 * Run changes the button's scale to force a new layout, feeds one step of a press, hold, release,
 * idle cycle, then builds the draw list and reads run colours. Run goes once before the byte
 * counter is read, so first-use allocations are not measured.
 */
using Kestrel.Platform.UI;
namespace Kestrel.Platform.Tests.UI;

[Collection(TimingCollection.Name)]
public sealed class UiAllocationTests
{
    [Fact]
    public void Frames_with_layout_changes_presses_clicks_and_drawing_allocate_nothing()
    {
        var ui = new UiFixture(host: new RecordingHost { Recording = false });
        var hud = ui.Node("Hud", null, Vec2.Zero, Vec2.One, new(0.5f), Vec2.Zero, Vec2.Zero);
        for (int i = 0; i < 10; i++)
        {
            var icon = ui.Box("Bullet" + i, 40 + i * 50, 680, 40, 40, hud);
            icon.AddComponent<UiToggle>().Graphic = ui.Box("Fill", 20, 20, 30, 30, icon).GetComponent<UiImage>();
        }
        var button = ui.Box("Next", 640, 200, 300, 64, hud);
        int clicks = 0;
        button.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);
        var label = ui.Node("Label", button, Vec2.Zero, Vec2.One, new(0.5f), Vec2.Zero, Vec2.Zero).AddComponent<TextLabel>();
        label.Text = "<color=#FFFFFF>Next</color> level";
        ui.Node("Bar", hud, new(0, 0), new(1, 0), new(0.5f, 0), Vec2.Zero, new(0, 20)).AddComponent<UiSlider>();

        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                button.LocalScale = new Vec3(1f + (f % 10) * 0.01f, 1f + (f % 10) * 0.01f, 1f);
                var at = new Vec2(640, 200);
                switch (f % 4)
                {
                    case 0: ui.Press(at); break;
                    case 1: ui.Hold(at); break;
                    case 2: ui.Release(at); break;
                    default: ui.Idle(new Vec2(40 + (f % 10) * 50, 680)); break;
                }
                var items = ui.Ui.BuildDrawList();
                for (int i = 0; i < items.Count; i++)
                    if (items[i].Graphic is TextLabel t) _ = items[i].RunColor(t.Runs[0]);
            }
        }

        Run(40);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Clicks from the warm-up count too: 40 + 400 frames make 440 / 4 = 110 press and release
        // cycles, one click each.
        Assert.Equal(110, clicks);
    }
}
