namespace Tarnok.Net;

/// <summary>
/// An object driven by the frame loop. Each frame: <see cref="Update"/> on every enabled
/// behaviour, then <see cref="LateUpdate"/> on every enabled one, then (with a window) the GUI
/// pass <see cref="OnGui"/>; <see cref="OnQuit"/> once when the loop ends.
/// </summary>
public abstract class Behaviour
{
    /// <summary>A disabled behaviour gets no callbacks.</summary>
    public bool Enabled = true;

    /// <summary>The loop that drives this behaviour; set when it is added.</summary>
    public FrameLoop Loop = null!;

    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnGui() { }
    public virtual void OnQuit() { }
}
