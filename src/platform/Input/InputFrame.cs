/*
 * Holds one frame of input as plain data between the live InputState and a binary stream.
 * InputState.CopyTo fills it and InputState.Play feeds it back, while Write and Read store it as a
 * fixed sequence of fields with no tags or names. That sequence has to stay identical in both
 * methods, and a new field also needs adding to CopyFrom and SameAs. The arrays and touch list are
 * allocated once and refilled, so one instance can be reused frame after frame.
 */
using System.Numerics;

namespace HitchHaul.Platform.Input;

/// <summary>
/// Everything the game read from its input devices in one frame, as a plain value that can be
/// written to a file and played back: keys, gamepad, pointer, wheel, touches and the driving axes.
/// </summary>
public sealed class InputFrame
{
    /// <summary>
    /// Rounds up to whole 64-bit words: 64 keys need one word, 65 need two.
    /// </summary>
    private const int KeyWords = ((int)Key.Count + 63) / 64;

    public readonly ulong[] Keys = new ulong[KeyWords];
    /// <summary>
    /// Bit i is the button whose enum value is i, as InputState.CopyTo packs it.
    /// </summary>
    public uint Pad;
    public readonly float[] Axes = new float[(int)GamepadAxis.Count];
    public Vector2 Pointer;
    public bool PointerDown;
    public float Wheel;
    public Vector2 ScreenSize;
    public bool Focused;
    public bool GamepadConnected;
    public readonly List<TouchPoint> Touches = new();
    public bool DriveActive;
    public float Throttle, Steer, Brake;
    public bool Handbrake;

    /// <summary>
    /// The shift by 6 picks the word and the mask with 63 picks the bit, so key value 70 is bit 6
    /// of word 1. SetKey uses the same layout.
    /// </summary>
    public bool KeyDown(Key k) => (Keys[(int)k >> 6] & (1UL << ((int)k & 63))) != 0;

    internal void SetKey(int k, bool down)
    {
        if (down) Keys[k >> 6] |= 1UL << (k & 63);
        else Keys[k >> 6] &= ~(1UL << (k & 63));
    }

    /// <summary>
    /// Copies contents into this frame's own arrays and list, so later key, axis or touch-list
    /// changes in one frame do not reach the other.
    /// </summary>
    public void CopyFrom(InputFrame o)
    {
        Array.Copy(o.Keys, Keys, KeyWords);
        Array.Copy(o.Axes, Axes, Axes.Length);
        Pad = o.Pad;
        Pointer = o.Pointer;
        PointerDown = o.PointerDown;
        Wheel = o.Wheel;
        ScreenSize = o.ScreenSize;
        Focused = o.Focused;
        GamepadConnected = o.GamepadConnected;
        Touches.Clear();
        Touches.AddRange(o.Touches);
        DriveActive = o.DriveActive;
        Throttle = o.Throttle;
        Steer = o.Steer;
        Brake = o.Brake;
        Handbrake = o.Handbrake;
    }

    /// <summary>
    /// Floats are compared exactly, with no tolerance, and touches must match in order as well as
    /// in content.
    /// </summary>
    public bool SameAs(InputFrame o)
    {
        for (int i = 0; i < KeyWords; i++) if (Keys[i] != o.Keys[i]) return false;
        for (int i = 0; i < Axes.Length; i++) if (Axes[i] != o.Axes[i]) return false;
        if (Touches.Count != o.Touches.Count) return false;
        for (int i = 0; i < Touches.Count; i++) if (Touches[i] != o.Touches[i]) return false;
        return Pad == o.Pad && Pointer == o.Pointer && PointerDown == o.PointerDown && Wheel == o.Wheel
               && ScreenSize == o.ScreenSize && Focused == o.Focused && GamepadConnected == o.GamepadConnected
               && DriveActive == o.DriveActive && Throttle == o.Throttle && Steer == o.Steer && Brake == o.Brake
               && Handbrake == o.Handbrake;
    }

    public void Write(BinaryWriter w)
    {
        foreach (var k in Keys) w.Write(k);
        w.Write(Pad);
        foreach (var a in Axes) w.Write(a);
        w.Write(Pointer.X); w.Write(Pointer.Y);
        w.Write(PointerDown);
        w.Write(Wheel);
        w.Write(ScreenSize.X); w.Write(ScreenSize.Y);
        w.Write(Focused);
        w.Write(GamepadConnected);
        // The count is one byte, so touches past the first 255 are dropped; the loop below uses
        // the same limit to keep count and entries in step.
        w.Write((byte)Math.Min(Touches.Count, 255));
        for (int i = 0; i < Math.Min(Touches.Count, 255); i++)
        {
            var t = Touches[i];
            w.Write(t.Id);
            w.Write(t.Position.X); w.Write(t.Position.Y);
            w.Write(t.Delta.X); w.Write(t.Delta.Y);
            w.Write((byte)t.Phase);
        }
        w.Write(DriveActive);
        w.Write(Throttle); w.Write(Steer); w.Write(Brake);
        w.Write(Handbrake);
    }

    /// <summary>Reads a frame written by <see cref="Write"/>; throws <see cref="InvalidDataException"/> on a bad value.</summary>
    public void Read(BinaryReader r)
    {
        // Fields are overwritten as they are read, so an exception partway leaves this frame
        // holding a mix of new and old values.
        for (int i = 0; i < KeyWords; i++) Keys[i] = r.ReadUInt64();
        Pad = r.ReadUInt32();
        for (int i = 0; i < Axes.Length; i++) Axes[i] = Finite(r.ReadSingle());
        Pointer = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        PointerDown = r.ReadBoolean();
        Wheel = Finite(r.ReadSingle());
        ScreenSize = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        Focused = r.ReadBoolean();
        GamepadConnected = r.ReadBoolean();
        int n = r.ReadByte();
        Touches.Clear();
        for (int i = 0; i < n; i++)
        {
            int id = r.ReadInt32();
            var pos = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
            var d = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
            byte phase = r.ReadByte();
            // Checked before the cast, since casting a byte to an enum accepts undefined values
            // without complaint.
            if (phase > (byte)TouchPhase.Ended) throw new InvalidDataException("touch phase out of range");
            Touches.Add(new TouchPoint(id, pos, d, (TouchPhase)phase));
        }
        DriveActive = r.ReadBoolean();
        Throttle = Finite(r.ReadSingle());
        Steer = Finite(r.ReadSingle());
        Brake = Finite(r.ReadSingle());
        Handbrake = r.ReadBoolean();
    }

    /// <summary>
    /// Rejects NaN and both infinities but puts no limit on finite values, so an axis outside -1..1
    /// is accepted.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? v : throw new InvalidDataException("number out of range");
}
