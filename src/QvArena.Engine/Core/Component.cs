namespace QvArena.Engine.Core;

/// <summary>A part attached to one scene object; every component shares the object's transform, tag and layer.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal GameObject owner = null!;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => owner;

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform transform => owner.transform;

    /// <summary>The object's name.</summary>
    public override string name
    {
        get => owner is null ? base.name : owner.name;
        set { if (owner is null) base.name = value; else owner.name = value; }
    }

    /// <summary>The object's tag.</summary>
    public string tag
    {
        get => owner.tag;
        set => owner.tag = value;
    }

    public bool CompareTag(string t) => owner.CompareTag(t);

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => owner.TryGetComponent(out component);

    public void GetComponents<T>(List<T> results) where T : class => owner.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        => owner.GetComponentsInChildren(results, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null) => owner.SendMessage(methodName, argument);

    /// <summary>Sends a value argument to the components of this object without boxing it.</summary>
    public void SendMessage<T>(string methodName, T argument) where T : struct => owner.SendMessage(methodName, argument);

    /// <summary>Called by the engine once the component is attached, before any callback; engine components set up here.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called by the engine when the component is really removed (end of frame or immediate destroy).</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Called by the engine when a live object becomes part of a template; engine components drop their registrations here.</summary>
    internal virtual void OnMadeTemplate() { }

    /// <summary>Called by the engine when a kept copy comes back, after its copied fields were put back; engine components drop their run-time state here.</summary>
    internal virtual void OnRevived() { }

    /// <summary>Called by the engine on a copy made ahead of play, once it is awake; engine components build here what they would otherwise build on first use.</summary>
    internal virtual void OnPrewarm() { }
}
