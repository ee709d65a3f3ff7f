/*
 * Turns the physics callbacks of the object it is added to into an ordered text log, which tests
 * read through Lines for sequence and through Count for totals.
 */
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Platform.Tests.Physics;

/// <summary>Writes every trigger and collision event it gets as a line ("enter Stop").</summary>
internal sealed class EventRecorder : Component, ITriggerListener, ICollisionListener
{
    public List<string> Lines = new();

    /// <summary>
    /// Compares the whole line, so "stay Zone" does not count "enter Zone".
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);

    public void TriggerEnter(Collider other) => Lines.Add("enter " + other.Object.Name);
    public void TriggerStay(Collider other) => Lines.Add("stay " + other.Object.Name);
    public void TriggerExit(Collider other) => Lines.Add("exit " + other.Object.Name);
    public void CollisionEnter(Collision collision) => Lines.Add("hit " + collision.OtherObject.Name);
}
