/*
 * Keeps values and presence flags in parallel arrays indexed by FeatureSlots' slots; Set grows
 * both together, and reads treat slots past the end as absent.
 */
namespace QvArena.Engine.XR;

/// <summary>The features of one value type on one device, by slot; a feature exists once it has been declared or set.</summary>
internal sealed class FeatureTable<T> where T : struct
{
    T[] values = Array.Empty<T>();
    bool[] present = Array.Empty<bool>();

    public void Set(int slot, T value)
    {
        if (slot < 0)
            return;
        if (slot >= values.Length)
            Grow(slot);
        values[slot] = value;
        present[slot] = true;
    }

    public bool TryGet(int slot, out T value)
    {
        // As uint, slot -1 becomes huge, so one comparison rejects negative and too-large slots.
        if ((uint)slot < (uint)values.Length && present[slot])
        {
            value = values[slot];
            return true;
        }
        value = default;
        return false;
    }

    public bool Has(int slot) => (uint)slot < (uint)present.Length && present[slot];

    public void Remove(int slot)
    {
        if ((uint)slot < (uint)present.Length)
        {
            present[slot] = false;
            values[slot] = default;
        }
    }

    void Grow(int slot)
    {
        // Makes room for names known so far: slot 2 with ten names allocates ten, sparing later
        // resizes.
        int size = Math.Max(slot + 1, FeatureSlots<T>.Count);
        Array.Resize(ref values, size);
        Array.Resize(ref present, size);
    }
}
