/*
 * Checks that an open full-screen ad takes input away from the game and gives it back only after a
 * fresh press. The nested Rig joins a Runtime, an ad network on its main loop clock and a set of
 * pretend devices. Tests change the device fields, then call Frames, which feeds them to
 * InputState and runs the game one frame at a time. Nothing takes effect until a frame has run, so
 * each change is followed by Frames before the asserts.
 */
using System.Numerics;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;

namespace HitchHaul.Platform.Tests.Ads;

/// <summary>A full-screen ad covers the game as on a phone: all input is the ad's while it is open.</summary>
public class AdInputTests
{
    /// <summary>
    /// Owns the network and disposes it. The device fields keep their values between frames, so a
    /// key set to true stays held until a test clears it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly Runtime Rt = new(new Log());
        public readonly AdNetwork Network;
        public readonly AdInterstitial Ad;
        /// <summary>
        /// Indexed by the enum's numeric value, as is Pad.
        /// </summary>
        public readonly bool[] Keys = new bool[(int)Key.Count];
        public readonly bool[] Pad = new bool[(int)GamepadButton.Count];
        public float Trigger;
        public bool Pointer;

        public Rig()
        {
            // Loading takes 0.1 seconds on the main loop clock, about 6 frames at 60 per second.
            // The 20 frames at the end of the constructor therefore leave the ad ready to show.
            Network = AdNetwork.OnMainLoopClock(Rt.MainLoop, new AdNetworkOptions { Latency = 0.1, FillRate = 1 });
            Rt.AddSystem(new AdsSystem(Network));
            Ad = Network.CreateInterstitial("inter-1");
            Ad.Load(new AdRequestBuilder().Build());
            Frames(20);
        }

        public InputState Input => Rt.Input;

        /// <summary>Frames with the devices as set; reads after it see the last frame's input.</summary>
        public void Frames(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                // The order matters: BeginFrame starts a new input frame, the devices are written,
                // and Commit settles them before Rt.Frame lets the game read them.
                Input.BeginFrame();
                for (int k = 1; k < (int)Key.Count; k++) Input.SetDeviceKey((Key)k, Keys[k]);
                for (int b = 0; b < Pad.Length; b++) Input.SetDeviceGamepad((GamepadButton)b, Pad[b]);
                Input.SetAxis(GamepadAxis.RightTrigger, Trigger);
                Input.SetDevicePointer(new Vector2(300, 300), Pointer);
                Input.Commit();
                Rt.Frame(1.0 / 60.0);
            }
        }

        /// <summary>
        /// True if any one source would drive the truck, so asserting it false shows that key,
        /// button, trigger, pointer and script are all silent.
        /// </summary>
        public bool Driving => Input.IsDown(Key.W) || Input.IsDown(GamepadButton.South)
                               || Input.Axis(GamepadAxis.RightTrigger) > 0 || Input.PointerDown || Input.Drive.Active;

        public void Dispose() => Network.Dispose();
    }

    [Fact]
    public void Input_held_when_the_ad_opens_goes_to_the_ad_and_stays_released_until_let_go_and_pressed_again()
    {
        using var rig = new Rig();
        rig.Keys[(int)Key.W] = rig.Pad[(int)GamepadButton.South] = rig.Pointer = true;
        rig.Trigger = 1;
        // Drive input is set by code and not by a device, so it has to be checked apart from the
        // keys and buttons.
        rig.Input.Drive.Set(1, 0, 0);
        rig.Frames();
        Assert.True(rig.Input.IsDown(Key.W) && rig.Input.IsDown(GamepadButton.South) && rig.Input.PointerDown);
        Assert.Equal(1f, rig.Input.Axis(GamepadAxis.RightTrigger));

        rig.Ad.Show();
        // Capture is checked after a full frame with the ad open, while the devices are still held
        // down.
        rig.Frames();
        Assert.True(rig.Input.Captured);
        Assert.False(rig.Driving);
        Assert.True(rig.Input.PointerBlocked);

        // A new press under the ad reaches nothing either; the host's own keys still work.
        rig.Keys[(int)Key.H] = rig.Keys[(int)Key.F12] = true;
        rig.Pad[(int)GamepadButton.Start] = true;
        rig.Frames();
        Assert.False(rig.Input.WasPressed(Key.H) || rig.Input.IsDown(Key.H) || rig.Input.WasPressed(GamepadButton.Start));
        // The device-level query bypasses the capture, which is how the host's keys keep working
        // under an ad.
        Assert.True(rig.Input.WasPressedOnDevice(Key.F12));
        rig.Input.Drive.Set(1, 0, 0); // a script or the autopilot driving under the ad drives nothing
        Assert.False(rig.Input.Drive.Active);

        Assert.True(rig.Network.Overlay.TryClose());
        rig.Frames(3);
        Assert.False(rig.Input.Captured);
        Assert.False(rig.Driving); // still held from before: a phone's ad cancelled that touch
        // H went down while the ad was open and is still held, so it too must be let go before the
        // game may see it.
        Assert.False(rig.Input.IsDown(Key.H));

        rig.Keys[(int)Key.W] = rig.Pad[(int)GamepadButton.South] = rig.Pointer = false;
        rig.Trigger = 0;
        // This frame with everything released is needed: it ends the hold, so the next frame
        // counts as a new press.
        rig.Frames();
        rig.Keys[(int)Key.W] = rig.Pad[(int)GamepadButton.South] = rig.Pointer = true;
        rig.Trigger = 1;
        rig.Frames();
        Assert.True(rig.Input.WasPressed(Key.W) && rig.Input.WasPressed(GamepadButton.South) && rig.Input.PointerPressed);
        Assert.Equal(1f, rig.Input.Axis(GamepadAxis.RightTrigger));
    }

    /// <summary>
    /// Each row uses one device; Key.None or a null button means that the other one is left alone.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, null)]
    [InlineData(Key.None, GamepadButton.East)]
    public void The_back_key_or_button_closes_the_ad_and_the_game_below_never_sees_it(Key key, GamepadButton? button)
    {
        using var rig = new Rig();
        rig.Ad.Show();
        rig.Frames();
        if (key != Key.None) rig.Keys[(int)key] = true;
        if (button is GamepadButton b) rig.Pad[(int)b] = true;
        rig.Frames();
        Assert.False(rig.Network.Overlay.IsFullScreenOpen);
        // The press that closes the ad must not also reach the game in that same frame, where it
        // could act as a second back.
        Assert.False(rig.Input.WasPressed(Key.Escape) || rig.Input.WasPressed(GamepadButton.East));
        // The key or button is still held with the ad gone, and must stay hidden from the game in
        // later frames too.
        rig.Frames(2);
        Assert.False(rig.Input.IsDown(Key.Escape) || rig.Input.IsDown(GamepadButton.East));
    }
}
