namespace Kelvora.Engine.Scenes;

/// <summary>
/// A list of the few subscribers an object has, usually none or one: a single member is held
/// without a list, so a transform with one listener costs no allocation for it. Walk it by index;
/// members added or removed during a walk behave as in a list walked by index.
/// </summary>
internal struct SmallList<T> where T : class
{
    // Null, the only member, or a Many holding two or more (a private type, so no member can be mistaken for it).
    private object? _members;

    private sealed class Many : List<T>;

    public readonly int Count => _members switch
    {
        null => 0,
        Many many => many.Count,
        _ => 1,
    };

    public readonly T this[int index] => _members is Many many ? many[index]
        : index == 0 && _members is T one ? one : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(T member)
    {
        switch (_members)
        {
            case null:
                _members = member;
                break;
            case Many many:
                many.Add(member);
                break;
            default:
                _members = new Many { (T)_members, member };
                break;
        }
    }

    /// <summary>Removes the first occurrence of <paramref name="member"/>; nothing when it is not a member.</summary>
    public void Remove(T member)
    {
        if (_members is Many many) many.Remove(member);
        else if (ReferenceEquals(_members, member)) _members = null;
    }
}
