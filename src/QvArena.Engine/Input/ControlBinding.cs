/*
 * Parses a binding path once into a source, device filters and a feature slot, then reads live
 * device state through them. Parse hands the text to TryParse, which for XR paths goes through
 * Alias and FindFeature to get the slot and value kind. Collect later reads the keyboard, the
 * mouse or each matching XR device and passes every value to Offer, which keeps the most actuated
 * one in the caller's aggregate. The instance fields are readonly, so a binding holds no per-frame
 * state.
 */
using System.Numerics;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.XR;

namespace QvArena.Engine.Input;

/// <summary>A binding path parsed once into a typed look-up, so that reading it each frame needs no strings.</summary>
/// <remarks>
/// Paths: "&lt;XRController&gt;{LeftHand}/trigger", "&lt;XRHMD&gt;/centerEyePosition", "&lt;TrackedDevice&gt;{LeftFoot}/devicePosition",
/// "&lt;Keyboard&gt;/space", "&lt;Mouse&gt;/delta". Any other name between the angle brackets is a registered device layout, such as
/// "&lt;QV_ViveTracker&gt;{LeftFoot}/devicePose/position", matched when read, so a binding may exist before its layout is registered.
/// An XR control is a device feature named without case, or one of a few aliases.
/// A path that cannot be parsed is logged once and never resolves.
/// </remarks>
internal sealed class ControlBinding
{
    enum Source { Invalid, XR, Keyboard, Mouse }

    /// <summary>
    /// Order and names both matter: TryParse treats everything up to MiddleButton as a button, and
    /// matches path text against these member names.
    /// </summary>
    enum MouseControl { LeftButton, RightButton, MiddleButton, Position, Delta, Scroll }

    public readonly string path;
    readonly Source source;
    /// <summary>
    /// A device must carry all of these flags; None lets every device through.
    /// </summary>
    readonly InputDeviceCharacteristics required;
    /// <summary>
    /// Null accepts a device in any role.
    /// </summary>
    readonly string? role;
    /// <summary>
    /// Set only for names outside the built-in ones; null skips the layout test.
    /// </summary>
    readonly string? layout;
    readonly ControlKind kind;
    /// <summary>
    /// Index within the feature table of the type that `kind` names, so the two must be used
    /// together; -1 for keyboard, mouse and invalid bindings.
    /// </summary>
    readonly int slot;
    readonly Key key;
    readonly MouseControl mouseControl;

    ControlBinding(string path, Source source, InputDeviceCharacteristics required, string? role, ControlKind kind, int slot, Key key, MouseControl mouseControl,
        string? layout = null)
    {
        this.layout = layout;
        this.path = path;
        this.source = source;
        this.required = required;
        this.role = role;
        this.kind = kind;
        this.slot = slot;
        this.key = key;
        this.mouseControl = mouseControl;
    }

    /// <summary>
    /// Never returns null: a failed parse yields an Invalid binding, for which Collect returns 0,
    /// so callers need no check.
    /// </summary>
    public static ControlBinding Parse(string path)
    {
        ControlBinding? binding = TryParse(path);
        if (binding is not null)
            return binding;
        Log.Warning("Input binding path not understood, it will never resolve: " + path);
        return new ControlBinding(path, Source.Invalid, 0, null, ControlKind.None, -1, Key.None, 0);
    }

    /// <summary>
    /// For "&lt;XRController&gt;{LeftHand}/trigger", `close` is 13, the role is the 8 characters
    /// from 15, `at` moves to the slash at 24, and the control is "trigger". Without braces the
    /// role stays null. Any null return becomes the warning in Parse.
    /// </summary>
    static ControlBinding? TryParse(string path)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '<')
            return null;
        int close = path.IndexOf('>');
        if (close < 0)
            return null;
        string layout = path.Substring(1, close - 1);
        int at = close + 1;
        string? role = null;
        if (at < path.Length && path[at] == '{')
        {
            int end = path.IndexOf('}', at);
            if (end < 0)
                return null;
            role = path.Substring(at + 1, end - at - 1);
            at = end + 1;
        }
        if (at >= path.Length || path[at] != '/')
            return null;
        // Later slashes stay in the control, which is how "devicePose/position" reaches Alias
        // whole.
        string control = path.Substring(at + 1);

        if (layout.Equals("Keyboard", StringComparison.OrdinalIgnoreCase))
        {
            return KeyNames.TryParse(control, out Key k)
                ? new ControlBinding(path, Source.Keyboard, 0, null, ControlKind.Bool, -1, k, 0)
                : null;
        }
        if (layout.Equals("Mouse", StringComparison.OrdinalIgnoreCase))
        {
            // Enum.TryParse also accepts numeric text such as "3", so the first character must be
            // a letter.
            if (control.Length == 0 || !char.IsLetter(control[0]) || !Enum.TryParse(control, true, out MouseControl mc))
                return null;
            ControlKind mk = mc <= MouseControl.MiddleButton ? ControlKind.Bool : ControlKind.Vector2;
            return new ControlBinding(path, Source.Mouse, 0, null, mk, -1, Key.None, mc);
        }

        InputDeviceCharacteristics required;
        string? deviceLayout = null;
        if (layout.Length == 0)
            return null;
        if (layout.Equals("XRController", StringComparison.OrdinalIgnoreCase))
            required = InputDeviceCharacteristics.Controller;
        else if (layout.Equals("XRHMD", StringComparison.OrdinalIgnoreCase))
            required = InputDeviceCharacteristics.HeadMounted;
        else if (layout.Equals("TrackedDevice", StringComparison.OrdinalIgnoreCase) || layout.Equals("XRTracker", StringComparison.OrdinalIgnoreCase))
            required = InputDeviceCharacteristics.TrackedDevice;
        else
        {
            // With no flags required, the layout name, plus the role if given, does the selecting
            // in CollectXR.
            required = InputDeviceCharacteristics.None;
            deviceLayout = layout;
        }

        // An unknown feature fails the parse, while an unknown layout does not, since it is only
        // compared when devices are read.
        return FindFeature(Alias(control), out ControlKind kind, out int slot)
            ? new ControlBinding(path, Source.XR, required, role, kind, slot, Key.None, 0, deviceLayout)
            : null;
    }

    /// <summary>
    /// Lower-casing serves the match only; a name without an alias is passed on as written.
    /// </summary>
    static string Alias(string control) => control.ToLowerInvariant() switch
    {
        "triggerpressed" => "TriggerButton",
        "grippressed" => "GripButton",
        "thumbstick" or "joystick" => "Primary2DAxis",
        "thumbstickclicked" or "joystickclicked" => "Primary2DAxisClick",
        "menu" => "MenuButton",
        "tracked" => "IsTracked",
        "devicepose/position" or "pose/position" => "DevicePosition",
        "devicepose/rotation" or "pose/rotation" => "DeviceRotation",
        "devicepose/istracked" or "pose/istracked" => "IsTracked",
        _ => control,
    };

    /// <summary>
    /// Tables are tried in a fixed order, so a name present under two types resolves to the earlier
    /// one, bool before float.
    /// </summary>
    static bool FindFeature(string name, out ControlKind kind, out int slot)
    {
        // The common usages register their names when first touched; a binding may be parsed before any device exists.
        _ = CommonUsages.trigger;
        if ((slot = FeatureSlots<bool>.Find(name)) >= 0) { kind = ControlKind.Bool; return true; }
        if ((slot = FeatureSlots<float>.Find(name)) >= 0) { kind = ControlKind.Float; return true; }
        if ((slot = FeatureSlots<Vector2>.Find(name)) >= 0) { kind = ControlKind.Vector2; return true; }
        if ((slot = FeatureSlots<Vector3>.Find(name)) >= 0) { kind = ControlKind.Vector3; return true; }
        if ((slot = FeatureSlots<Quaternion>.Find(name)) >= 0) { kind = ControlKind.Quaternion; return true; }
        kind = ControlKind.None;
        return false;
    }

    /// <summary>Feeds every present control this path reaches to the action's aggregate; returns how many there were.</summary>
    public int Collect(ref ControlValue best)
    {
        // The count reports presence, not actuation: a released key still offers a value and
        // counts as 1.
        switch (source)
        {
            case Source.Keyboard:
            {
                Keyboard? keyboard = Keyboard.current;
                if (keyboard is null)
                    return 0;
                Offer(ref best, FromBool(keyboard.IsPressed(key)));
                return 1;
            }
            case Source.Mouse:
            {
                Mouse? mouse = Mouse.current;
                if (mouse is null)
                    return 0;
                ControlValue v = mouseControl switch
                {
                    MouseControl.LeftButton => FromBool(mouse.IsPressed(MouseButton.Left)),
                    MouseControl.RightButton => FromBool(mouse.IsPressed(MouseButton.Right)),
                    MouseControl.MiddleButton => FromBool(mouse.IsPressed(MouseButton.Middle)),
                    MouseControl.Position => FromVector2(mouse.position),
                    MouseControl.Delta => FromVector2(mouse.delta),
                    _ => FromVector2(mouse.scroll),
                };
                Offer(ref best, v);
                return 1;
            }
            case Source.XR:
                return CollectXR(ref best);
            default:
                return 0;
        }
    }

    /// <summary>
    /// One path can reach several devices. "&lt;XRController&gt;/trigger" without a role reads both
    /// hands: at 0.2 and 0.7, the aggregate takes 0.7 and the result is 2.
    /// </summary>
    int CollectXR(ref ControlValue best)
    {
        List<XRDeviceState> devices = InputDevices.all;
        int found = 0;
        for (int i = 0; i < devices.Count; i++)
        {
            XRDeviceState d = devices[i];
            if ((d.characteristics & required) != required)
                continue;
            if (role is not null && !string.Equals(d.role, role, StringComparison.OrdinalIgnoreCase))
                continue;
            if (layout is not null && !string.Equals(d.layout, layout, StringComparison.OrdinalIgnoreCase))
                continue;
            ControlValue v;
            switch (kind)
            {
                case ControlKind.Bool:
                    // Here `continue` moves on to the next device, so one lacking this feature is
                    // neither offered nor counted.
                    if (!d.bools.TryGet(slot, out bool b)) continue;
                    v = FromBool(b);
                    break;
                case ControlKind.Float:
                    if (!d.floats.TryGet(slot, out float f)) continue;
                    v = ControlValue.Rest;
                    v.kind = ControlKind.Float;
                    v.scalar = f;
                    // The sign stays in `scalar` while ranking uses the magnitude, so -0.8 beats
                    // 0.5.
                    v.actuation = MathF.Abs(f);
                    break;
                case ControlKind.Vector2:
                    if (!d.vector2s.TryGet(slot, out Vector2 v2)) continue;
                    v = FromVector2(v2);
                    break;
                case ControlKind.Vector3:
                    if (!d.vector3s.TryGet(slot, out Vector3 v3)) continue;
                    v = ControlValue.Rest;
                    v.kind = ControlKind.Vector3;
                    v.vector3 = v3;
                    // A position has no meaningful strength, so a fixed 1 makes present ones tie,
                    // even at the origin.
                    v.actuation = 1f;
                    break;
                // Only Quaternion is left here, because an XR binding is built only after
                // FindFeature has succeeded.
                default:
                    if (!d.quaternions.TryGet(slot, out Quaternion q)) continue;
                    v = ControlValue.Rest;
                    v.kind = ControlKind.Quaternion;
                    v.quaternion = q;
                    v.actuation = 1f;
                    break;
            }
            Offer(ref best, v);
            found++;
        }
        return found;
    }

    // The most actuated control drives the action; on a tie the first one found keeps it, so poses stay on one device.
    static void Offer(ref ControlValue best, in ControlValue candidate)
    {
        // The kind test lets the first candidate in even at zero actuation, so a control at rest
        // still gives the aggregate its kind.
        if (best.kind == ControlKind.None || candidate.actuation > best.actuation)
            best = candidate;
    }

    static ControlValue FromBool(bool pressed)
    {
        ControlValue v = ControlValue.Rest;
        v.kind = ControlKind.Bool;
        v.scalar = pressed ? 1f : 0f;
        v.actuation = v.scalar;
        return v;
    }

    /// <summary>
    /// Length is not clamped: a stick at (0.6, 0.8) ranks as 1, but a mouse delta of (3, 4) ranks
    /// as 5 and outranks a pressed button.
    /// </summary>
    static ControlValue FromVector2(Vector2 value)
    {
        ControlValue v = ControlValue.Rest;
        v.kind = ControlKind.Vector2;
        v.vector2 = value;
        v.scalar = value.Length();
        v.actuation = v.scalar;
        return v;
    }
}
