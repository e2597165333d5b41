using System;

namespace TarnEngine.Generators;

/// <summary>One serialised field or property: how to read it from JSON and how to copy it to a clone.</summary>
internal sealed class MemberModel : IEquatable<MemberModel>
{
    public MemberModel(string name, string read, string copy)
    {
        Name = name;
        Read = read;
        Copy = copy;
    }

    public string Name { get; }

    /// <summary>A statement over <c>t</c> (the typed target), <c>v</c> (the JSON value) and <c>r</c> (the reader).</summary>
    public string Read { get; }

    /// <summary>A statement over <c>s</c>, <c>d</c> (typed source and clone) and <c>m</c> (the clone map).</summary>
    public string Copy { get; }

    public bool Equals(MemberModel? other) => other is not null && Name == other.Name && Read == other.Read && Copy == other.Copy;
    public override bool Equals(object? obj) => Equals(obj as MemberModel);
    public override int GetHashCode() => Name.GetHashCode();
}
