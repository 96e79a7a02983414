using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// A scene object of the view: a name, a parent, a pose and scale relative to the parent, a
/// mesh (−1 none) and an active flag. A node is shown while it and every ancestor are active.
/// <see cref="Refresh"/> computes its world matrix from its parent's, parents first.
/// </summary>
public sealed class Node(string name, Node? parent = null)
{
    public readonly string Name = name;
    public readonly Node? Parent = parent;
    public Vector3 Pos;
    public Quaternion Rot = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public int Mesh = -1;
    public bool Active = true;
    /// <summary>The world matrix, column-major, as of the last <see cref="Refresh"/>.</summary>
    public readonly float[] Model = new float[16];

    public bool Shown => Active && (Parent == null || Parent.Shown);

    /// <summary>The world pose of the node's local point <paramref name="p"/>.</summary>
    public Vector3 ToWorld(Vector3 p)
    {
        var w = Pos + Vector3.Transform(p * Scale, Rot);
        return Parent == null ? w : Parent.ToWorld(w);
    }

    /// <summary>The node's rotation in the world.</summary>
    public Quaternion WorldRot => Parent == null ? Rot : Parent.WorldRot * Rot;

    /// <summary>Recomputes <see cref="Model"/>; the parent's must be current.</summary>
    public void Refresh()
    {
        Span<float> local = stackalloc float[16];
        Rot3.Model(local, Pos, Rot, Scale);
        if (Parent == null)
        {
            local.CopyTo(Model);
            return;
        }
        var p = Parent.Model;
        for (int c = 0; c < 4; c++)
            for (int r = 0; r < 4; r++)
                Model[4 * c + r] = p[r] * local[4 * c] + p[4 + r] * local[4 * c + 1] + p[8 + r] * local[4 * c + 2] + p[12 + r] * local[4 * c + 3];
    }
}
