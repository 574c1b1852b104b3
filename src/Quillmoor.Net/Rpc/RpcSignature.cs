namespace Quillmoor.Net;

/// <summary>One remote call of a contract: its id on the wire, its name, its argument types, and whether only the owner may call it.</summary>
public sealed class RpcSignature
{
    internal RpcSignature(int id, string name, bool ownerOnly, Type[] clrTypes, ArgumentType[] argumentTypes)
    {
        Id = id;
        Name = name;
        OwnerOnly = ownerOnly;
        ClrTypes = clrTypes;
        ArgumentTypes = argumentTypes;
    }

    public int Id { get; }

    public string Name { get; }

    public bool OwnerOnly { get; }

    public IReadOnlyList<Type> ClrTypes { get; }

    public IReadOnlyList<ArgumentType> ArgumentTypes { get; }

    /// <summary>Null when <paramref name="args"/> fit this call, else why not.</summary>
    public string? Check(object[] args)
    {
        if (args.Length != ArgumentTypes.Count)
            return $"{Name} takes {ArgumentTypes.Count} arguments, {args.Length} given";
        for (var i = 0; i < args.Length; i++)
        {
            if (!ArgumentCodec.Matches(args[i], ArgumentTypes[i]))
                return $"{Name} argument {i} must be {ClrTypes[i].Name}, not {args[i]?.GetType().Name ?? "null"}";
        }
        return null;
    }

    internal bool SameShape(RpcSignature other) =>
        Name == other.Name && OwnerOnly == other.OwnerOnly && ArgumentTypes.SequenceEqual(other.ArgumentTypes);

    public override string ToString() => $"{Name} (#{Id})";
}
