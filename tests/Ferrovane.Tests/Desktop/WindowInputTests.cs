/*
 * Drives the real desktop window from outside the process's own input code, through the xdotool
 * command. A test builds a one-scene world, starts a driver task that waits for the window and
 * sends it pointer or key events, then runs DesktopApp.Run on its own thread. That call blocks
 * until something quits the runtime or MaxSeconds runs out, so the driver has to be started first.
 * Reading the driver's result afterwards waits for it to finish, and only then are the counters
 * checked.
 */
using System.Diagnostics;
using System.Numerics;
using Ferrovane.Desktop;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Support;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Desktop;

public sealed class WindowInputTests(ITestOutputHelper output)
{
    [DisplayFact(NeedsXdotool = true)]
    public void A_click_and_the_keyboard_reach_the_buttons_of_the_real_window()
    {
        // Filled in by the scene callback, which has to have run by the time TestWorld is
        // constructed, since the listeners are added to both buttons right after.
        Button left = null!, right = null!;
        int leftClicks = 0, rightClicks = 0;
        using var world = new TestWorld(("buttons", _ =>
        {
            var canvas = Ui.Canvas();
            left = Ui.Button("Left", canvas.Transform, "Esquerda", new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(300, 120));
            right = Ui.Button("Right", canvas.Transform, "Direita", new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(300, 120));
            // With a centred pivot the button's middle sits on its anchor: a quarter across and
            // half way up is (320, 360) in a 1280 × 720 window, the point the driver clicks.
            left.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            right.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        }));
        left.onClick.AddListener(() => leftClicks++);
        // This click is the last step, so it ends the window loop. If Enter never arrives,
        // MaxSeconds ends it and the count stays at 0.
        right.onClick.AddListener(() =>
        {
            rightClicks++;
            world.Runtime.Quit();
        });
        // The arrow key moves from the selected object, so the click must leave the left button
        // selected.
        left.onClick.AddListener(() => EventSystem.Current!.SetSelectedGameObject(left.GameObject));

        // Click the left button (centre of the left half), then move the selection right with the arrow key and press Enter.
        var driver = Task.Run(() =>
        {
            string? win = null;
            // The window opens only after this task has started, so it is polled for: up to 100
            // tries, 100 ms apart.
            for (int i = 0; i < 100 && string.IsNullOrWhiteSpace(win); i++)
            {
                Thread.Sleep(100);
                win = Run("search --name ^Ferrovane$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            if (string.IsNullOrWhiteSpace(win)) return "no window found";
            Thread.Sleep(500);
            Run($"mousemove --window {win} 320 360");
            Thread.Sleep(300);
            // Held for 200 ms, about twelve frames at 60 a second, so press and release fall in
            // different frames.
            Run("mousedown 1");
            Thread.Sleep(200);
            Run("mouseup 1");
            Thread.Sleep(400);
            // The key commands name no window and go to whichever has the focus.
            Run($"windowfocus {win}");
            Thread.Sleep(100);
            Run("key Right");
            Thread.Sleep(400);
            Run("key Return");
            return "done";
        });

        int code = DesktopApp.Run(world.Runtime, new DesktopOptions { Audio = false, VSync = false, MaxSeconds = 12, MaxFps = 60 });

        output.WriteLine($"driver: {driver.Result}");
        Assert.Equal(0, code);
        Assert.Equal((1, 1), (leftClicks, rightClicks));
    }

    [DisplayFact(NeedsXdotool = true)]
    public void Quick_clicks_whose_press_and_release_fall_in_one_frame_each_press_the_button()
    {
        Button button = null!;
        int clicks = 0;
        using var world = new TestWorld(("button", _ =>
        {
            var canvas = Ui.Canvas();
            button = Ui.Button("Button", canvas.Transform, "Clique", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            button.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        }));
        button.onClick.AddListener(() => clicks++);

        // Ten frames a second: each press and its release (a few milliseconds apart) land in one frame.
        var driver = Task.Run(() =>
        {
            string? win = null;
            for (int i = 0; i < 100 && string.IsNullOrWhiteSpace(win); i++)
            {
                Thread.Sleep(100);
                win = Run("search --name ^Ferrovane$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            if (string.IsNullOrWhiteSpace(win)) return "no window found";
            Thread.Sleep(800);
            Run($"mousemove --window {win} 640 360");
            Thread.Sleep(400);
            // Clicks are 450 ms apart, over four frames of 100 ms, so two of them never share a
            // frame.
            for (int i = 0; i < 4; i++)
            {
                Run("click 1");
                Thread.Sleep(450);
            }
            Thread.Sleep(400);
            world.Runtime.Quit();
            return "done";
        });

        int code = DesktopApp.Run(world.Runtime, new DesktopOptions { Audio = false, VSync = false, MaxSeconds = 15, MaxFps = 10 });

        output.WriteLine($"driver: {driver.Result}");
        Assert.Equal(0, code);
        // A loop that only looked at the button's state once a frame would miss clicks that begin
        // and end between two looks.
        Assert.Equal(4, clicks);
    }

    [DisplayFact(NeedsXdotool = true)]
    public void F3_shows_the_physics_of_the_running_scene_as_lines_in_the_window()
    {
        using var world = new TestWorld(("box", _ =>
        {
            var go = new GameObject("Caixa");
            go.Transform.Position = new Vector3(0, 1, 8);
            go.AddComponent<Ferrovane.Platform.Physics.BoxCollider>(c => c.size = new Vector3(2, 2, 2));
            new GameObject("Camera").AddComponent<Ferrovane.Platform.Render.Camera>();
        }));
        int drawn = 0;
        // Keeps the highest count of any frame.
        void Count() => drawn = Math.Max(drawn, Ferrovane.Platform.Render.DebugLines.Lines.Count);
        // Starts hidden, so that finding it visible at the end shows the key press did it.
        Ferrovane.Platform.Render.DebugLines.Visible = false;
        try
        {
            var driver = Task.Run(() =>
            {
                string? win = null;
                for (int i = 0; i < 100 && string.IsNullOrWhiteSpace(win); i++)
                {
                    Thread.Sleep(100);
                    win = Run("search --name ^Ferrovane$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                }
                if (string.IsNullOrWhiteSpace(win)) return "no window found";
                Thread.Sleep(800);
                // Counted after the shell's own collector (installed with the window) has added the shapes.
                Ferrovane.Platform.Render.DebugLines.Collect += Count;
                Run($"windowfocus {win}");
                Thread.Sleep(200);
                Run("key F3");
                Thread.Sleep(800);
                world.Runtime.Quit();
                return "done";
            });
            int code = DesktopApp.Run(world.Runtime, new DesktopOptions { Audio = false, VSync = false, MaxSeconds = 15, MaxFps = 30 });
            output.WriteLine($"driver: {driver.Result}");
            Assert.Equal(0, code);
            Assert.True(Ferrovane.Platform.Render.DebugLines.Visible);
            // The box's twelve edges at least.
            Assert.True(drawn >= 12, $"{drawn} lines");
        }
        finally
        {
            // DebugLines is static and outlives the test. Removing a handler that was never added,
            // as when no window was found, does nothing.
            Ferrovane.Platform.Render.DebugLines.Collect -= Count;
            Ferrovane.Platform.Render.DebugLines.Visible = false;
        }
    }

    /// <summary>
    /// Runs one xdotool command to its end and returns its trimmed output. A search without a match
    /// gives an empty string, which keeps the polling loops going.
    /// </summary>
    private static string Run(string args)
    {
        var psi = new ProcessStartInfo(DisplayFactAttribute.XdotoolPath()!, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return o.Trim();
    }
}
