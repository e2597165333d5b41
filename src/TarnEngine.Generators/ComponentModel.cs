using System;
using System.Collections.Generic;
using System.Linq;

namespace TarnEngine.Generators;

/// <summary>A component type as the generator sees it; equatable so the incremental pipeline can cache it.</summary>
internal sealed class ComponentModel : IEquatable<ComponentModel>
{
    public ComponentModel(string fullName, string typeExpression, IReadOnlyList<MemberModel> members, IReadOnlyList<string> eventMethods)
    {
        EventMethods = eventMethods;
        FullName = fullName;
        TypeExpression = typeExpression;
        Members = members;
    }

    public string FullName { get; }
    public string TypeExpression { get; }
    public IReadOnlyList<MemberModel> Members { get; }

    /// <summary>The event-table entries of the type, as C# expressions.</summary>
    public IReadOnlyList<string> EventMethods { get; }

    public bool Equals(ComponentModel? other) =>
        other is not null && FullName == other.FullName && TypeExpression == other.TypeExpression && Members.SequenceEqual(other.Members) && EventMethods.SequenceEqual(other.EventMethods);

    public override bool Equals(object? obj) => Equals(obj as ComponentModel);
    public override int GetHashCode() => FullName.GetHashCode();
}
