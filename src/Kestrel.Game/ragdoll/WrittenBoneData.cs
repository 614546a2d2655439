namespace Ragdoll.Bones;

/// <summary>The recorded pose of one character: one record per bone name, written by <see cref="BoneDataWritter"/>.</summary>
public sealed class WrittenBoneData
{
    private readonly List<BoneData> _boneDatas = new();

    public IReadOnlyList<BoneData> BoneDatas => _boneDatas;

    /// <summary>Adds the record, replacing an earlier one of the same name; a bone added again moves to the end.</summary>
    public void AddBone(BoneData boneData)
    {
        int index = _boneDatas.IndexOf(boneData);
        if (index >= 0)
            _boneDatas.RemoveAt(index);
        _boneDatas.Add(boneData);
    }

    public void ClearBoneData() => _boneDatas.Clear();

    /// <summary>The recorded bone of the query's name with the query's up target, or the query itself when the name is unknown.</summary>
    public BoneData GetBoneData(BoneData query)
    {
        int index = _boneDatas.IndexOf(query);
        if (index < 0)
            return query;
        var found = _boneDatas[index];
        found.UpTransform = query.UpTransform;
        return found;
    }
}
