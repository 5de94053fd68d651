using System.Text.RegularExpressions;

namespace QvArena.Engine.XR.OpenXR;

/// <summary>Which device descriptions a layout is for; every pattern given must match, and an empty matcher matches nothing.</summary>
/// <remarks>
/// A pattern with regular-expression characters in it (such as "^(XRInput)") is searched for in the value; a plain one
/// (such as "VIVE Tracker") must equal the whole value. Both ignore case.
/// </remarks>
public sealed class InputDeviceMatcher
{
    readonly string? interfacePattern;
    readonly string? productPattern;

    public InputDeviceMatcher()
    {
    }

    InputDeviceMatcher(string? interfacePattern, string? productPattern)
    {
        this.interfacePattern = interfacePattern;
        this.productPattern = productPattern;
    }

    /// <summary>A copy that also requires the interface name to match.</summary>
    public InputDeviceMatcher WithInterface(string pattern) => new(pattern, productPattern);

    /// <summary>A copy that also requires the product name to match.</summary>
    public InputDeviceMatcher WithProduct(string pattern) => new(interfacePattern, pattern);

    public bool Matches(in InputDeviceDescription description)
    {
        if (interfacePattern is null && productPattern is null)
            return false;
        return (interfacePattern is null || Match(interfacePattern, description.interfaceName))
            && (productPattern is null || Match(productPattern, description.product));
    }

    static bool Match(string pattern, string? value)
    {
        value ??= "";
        if (pattern.AsSpan().IndexOfAny("^$()[]{}.*+?|\\") < 0)
            return string.Equals(pattern, value, StringComparison.OrdinalIgnoreCase);
        return Regex.IsMatch(value, pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    }
}
