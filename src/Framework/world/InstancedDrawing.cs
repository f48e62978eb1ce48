using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A fixed-capacity packed list of matrices with stable ids (the packing and ids of
/// <see cref="FastList{T}"/>), whose items are edited in place by the matrix writers. The backing
/// array goes to the draw call as it stands.
/// </summary>
public sealed class FastListForMatrix4x4 : FastList<Matrix4x4>
{
    public FastListForMatrix4x4(int count) : base(count) { }

    public void SetPos(uint id, Vector3 pos) => Matrix4x4Helper.SetMatrixPosition(ref ValueRef(id), pos);
    public void SetRotAndScale(uint id, Vector3 rot, Vector3 scale) => Matrix4x4Helper.SetRS(ref ValueRef(id), rot, scale);
    public void SetRotAndResetScale(uint id, Vector3 rot) => Matrix4x4Helper.SetMatrixRotationAndResetScale(ref ValueRef(id), rot);
    public void SetScaleAndResetRot(uint id, Vector3 scale) => Matrix4x4Helper.SetMatrixScaleAndResetRot(ref ValueRef(id), scale);
    public void SetScaleKeepRot(uint id, Vector3 scale) => Matrix4x4Helper.SetMatrixScaleKeepRotation(ref ValueRef(id), scale);
}
