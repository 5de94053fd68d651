/*
 * Appends a labelled line to one static journal for each lifecycle callback or ping, so a test can
 * compare the order of calls across several objects.
 */
using QvArena.Engine.Core;

namespace QvArena.Tests.Fixtures;

/// <summary>A component that writes every lifecycle callback it gets into a shared journal, prefixed with its label.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders and not cleared here, so entries stay until a test empties it.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string label = "R";

    protected override void Awake() => Journal.Add(label + ".Awake");

    protected override void OnEnable() => Journal.Add(label + ".OnEnable");

    protected override void Start() => Journal.Add(label + ".Start");

    protected override void Update() => Journal.Add(label + ".Update");

    protected override void LateUpdate() => Journal.Add(label + ".LateUpdate");

    protected override void OnDisable() => Journal.Add(label + ".OnDisable");

    protected override void OnDestroy() => Journal.Add(label + ".OnDestroy");

    public void Ping() => Journal.Add(label + ".Ping");

    /// <summary>
    /// With label "A" and value "x" this writes "A.PingWith(x)".
    /// </summary>
    public void PingWith(string value) => Journal.Add(label + ".PingWith(" + value + ")");
}
