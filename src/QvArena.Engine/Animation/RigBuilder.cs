using QvArena.Engine.Core;

namespace QvArena.Engine.Animation;

/// <summary>Solves rigs on top of the animator of the same object, every frame after its IK pass, in the order of its layers.</summary>
/// <remarks>
/// Each layer's constraints are gathered when the builder builds: call <see cref="Build"/> after adding constraints to
/// a rig at run time. A layer added without a build is gathered the first time it is solved.
/// </remarks>
public sealed class RigBuilder : Behaviour
{
    /// <summary>The rigs, solved first to last (an arm rig before a leg rig).</summary>
    public List<RigLayer> layers = new();

    /// <summary>Gathers every layer's constraints again; true when every layer has a rig.</summary>
    public bool Build()
    {
        bool complete = true;
        for (int i = 0; i < layers.Count; i++)
        {
            RigLayer? layer = layers[i];
            if (layer is null || !Exists(layer.rig))
            {
                complete = false;
                continue;
            }
            Gather(layer);
        }
        return complete;
    }

    static void Gather(RigLayer layer)
    {
        layer.constraints ??= new List<TwoBoneIKConstraint>();
        layer.rig.GetComponentsInChildren(layer.constraints, true);
        layer.builtRig = layer.rig;
        for (int c = 0; c < layer.constraints.Count; c++)
            layer.constraints[c].CaptureOffsets();
    }

    internal void Solve()
    {
        for (int i = 0; i < layers.Count; i++)
        {
            RigLayer? layer = layers[i];
            if (layer is null || !layer.active || !Exists(layer.rig) || !layer.rig.isActiveAndEnabled)
                continue;
            if (layer.constraints is null || !ReferenceEquals(layer.builtRig, layer.rig))
                Gather(layer);
            float w = layer.rig.weight;
            if (!(w > 0f))
                continue;
            List<TwoBoneIKConstraint> list = layer.constraints!;
            for (int c = 0; c < list.Count; c++)
            {
                TwoBoneIKConstraint k = list[c];
                if (k.isActiveAndEnabled)
                    k.Solve(w);
            }
        }
    }
}
