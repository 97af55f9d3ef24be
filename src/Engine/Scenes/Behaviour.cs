namespace Kelvora.Engine.Scenes;

/// <summary>A component with an enabled flag; its hooks run only while it is enabled.</summary>
public abstract class Behaviour : Component
{
    [Stored] private bool _enabled = true;

    /// <summary>Whether the behaviour's hooks run while its object is active; setting it runs <c>OnEnabled</c> or <c>OnDisabled</c> when that changes.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed && SceneObject.IsAwake) Lifecycle.RefreshEnabled(this);
        }
    }

    /// <inheritdoc />
    public override bool IsEnabledSelf => _enabled;

    /// <summary>Starts a routine on this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Stops one routine started on this behaviour; null or finished routines are ignored.</summary>
    public void StopRoutine(Routine? routine) => Routines.Stop(this, routine);

    /// <summary>Stops every routine this behaviour started; they do not resume.</summary>
    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>
    /// Calls the parameterless operation <paramref name="methodName"/> of this behaviour after
    /// <paramref name="delaySeconds"/> seconds of game time. An unknown name logs an error.
    /// </summary>
    public void Invoke(string methodName, float delaySeconds) => DelayedCalls.Add(this, methodName, delaySeconds);

    /// <summary>Cancels every pending <see cref="Invoke"/> of this behaviour.</summary>
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);

    /// <summary>Cancels every pending delayed or repeating call of <paramref name="methodName"/> on this behaviour; nothing when there is none.</summary>
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);

    /// <summary>Whether a delayed or repeating call of <paramref name="methodName"/> on this behaviour is pending.</summary>
    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);
}
