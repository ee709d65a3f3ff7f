/*
 * Picks one command source per physics step: stored manual inputs for a vehicle that is not the
 * registry's active one, otherwise the drive input when active, otherwise keyboard, gamepad and
 * dashboard summed. PhysicsStep calls ReadInputs and turns the signed throttle into drive, braking
 * or a gear direction.
 */
using HitchHaul.Platform.Input;

namespace HitchHaul.Platform.Vehicles;

/// <summary>Where a vehicle's commands come from: the player's controls, a script's drive input or an AI's own inputs.</summary>
public sealed partial class VehicleController
{
    /// <summary>
    /// Drives a vehicle that is not the player's (an AI): throttle -1..1 (negative reverses),
    /// brake 0..1, steer -1..1. Holds until written again.
    /// </summary>
    public void SetInputs(float throttle, float brake, float steer, bool handbrake = false)
    {
        _manualThrottle = Finite(throttle, -1, 1);
        _manualBrake = Finite(brake, 0, 1);
        _manualSteer = Finite(steer, -1, 1);
        _manualHandbrake = handbrake;
    }

    /// <summary>
    /// Math.Clamp lets NaN through, so non-finite values become 0 first; even positive infinity
    /// gives 0, not the upper limit.
    /// </summary>
    private static float Finite(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;

    private bool IsDrivenByPlayer => _registry != null && _registry.ActiveVehicle == this;

    private void ReadInputs(out float want, out float brake, out float steer, out bool handbrake)
    {
        // Manual inputs stay stored while the player drives and apply again once this vehicle is
        // no longer active.
        if (!IsDrivenByPlayer)
        {
            want = _manualThrottle;
            brake = _manualBrake;
            steer = _manualSteer;
            handbrake = _manualHandbrake;
            return;
        }
        var input = Runtime.Input;
        var drive = input.Drive;
        if (drive.Active)
        {
            want = drive.Throttle;
            brake = drive.Brake;
            steer = drive.Steer;
            handbrake = drive.Handbrake;
            return;
        }
        float kb = 0, ks = 0;
        var keys = InputBindings.Of(Runtime);
        if (keys.IsDown(input, DriveAction.Accelerate)) kb += 1;
        if (keys.IsDown(input, DriveAction.BrakeReverse)) kb -= 1;
        if (keys.IsDown(input, DriveAction.SteerRight)) ks += 1;
        if (keys.IsDown(input, DriveAction.SteerLeft)) ks -= 1;
        float pad = input.Axis(GamepadAxis.RightTrigger) - input.Axis(GamepadAxis.LeftTrigger);
        float padSteer = input.Axis(GamepadAxis.LeftX);
        // Dead zone without rescaling: 0.11 gives 0, while 0.12 passes unchanged.
        if (MathF.Abs(padSteer) < 0.12f) padSteer = 0;
        var dash = _registry!;
        // Opposing sources cancel before the clamp: accelerate key 1 with dashboard brake 0.4
        // gives 0.6.
        want = Math.Clamp(kb + pad + dash.DashboardThrottle - dash.DashboardBrake, -1f, 1f);
        steer = Math.Clamp(ks + padSteer + dash.DashboardSteer, -1f, 1f);
        // Slowing is a negative want here, which PhysicsStep makes a brake while rolling forward
        // above StopSpeed, and reverse drive below it.
        brake = 0;
        handbrake = keys.IsDown(input, DriveAction.Handbrake) || dash.DashboardHandbrake;
    }
}
