using System.Numerics;

namespace Tarnok.View;

/// <summary>
/// One body variant: its mesh (drawn instanced), its bone texture (every clip's rows for this
/// body's proportions), its clothing texture, whether it takes the female skin, its model height
/// in world units, the point the head sits on (bind pose, model space) and the forward axis.
/// </summary>
public readonly record struct Body(
    string name, MeshData mesh, TexData bones, TexData cloth, bool female, float height,
    Vector3 headPivot, Vector3 fwd);
