/*
 * Turns the reactions of a script into text entries of the form "label.what", so that a test can
 * compare their exact order as a list. Several probes given the same journal interleave their
 * entries. The frame, step and enter reactions write their entry first and then run an optional
 * hook, which lets a test act in the middle of a frame.
 */
using LittleTrains.Platform;

namespace LittleTrains.Tests.Platform;

/// <summary>A script that writes every reaction it gets into a shared journal.</summary>
public class Probe : Script
{
    /// <summary>
    /// Starts as a list of the probe's own; tests replace it with a shared one.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "p";
    public Action<Probe>? OnFrameDo;
    public Action<Probe>? OnStepDo;
    public Action<Probe, BoxCollider>? OnEnterDo;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void OnCreate() => Note("create");
    protected override void OnActivate() => Note("activate");
    protected override void OnDeactivate() => Note("deactivate");
    protected override void OnSceneStart() => Note("start");

    protected override void OnFrame()
    {
        Note("frame");
        OnFrameDo?.Invoke(this);
    }

    protected override void OnPhysicsStep()
    {
        Note("step");
        OnStepDo?.Invoke(this);
    }

    protected override void OnPress(Touch touch) => Note("press");
    protected override void OnDrag(Touch touch) => Note("drag");
    protected override void OnRelease(Touch touch) => Note("release");

    protected override void OnOverlapEnter(BoxCollider other)
    {
        Note("enter:" + other.Entity.Name);
        OnEnterDo?.Invoke(this, other);
    }

    protected override void OnOverlapStay(BoxCollider other) => Note("stay:" + other.Entity.Name);

    public void Ping() => Note("ping");

    /// <summary>
    /// Endless: it writes a numbered tick at once and then one after each half-second wait, until
    /// whoever runs it stops.
    /// </summary>
    public IEnumerator<Wait> Ticker()
    {
        for (var i = 0; ; i++)
        {
            Note("tick" + i);
            yield return Wait.For(0.5f);
        }
    }
}
