using System.Runtime.CompilerServices;

namespace Kestrel.Ecs;

/// <summary>
/// A handle to an entity: its index in the world, the generation of that index, and the world.
/// The default handle has no world and is the null handle. Operations through a handle that is no
/// longer alive do nothing, except <see cref="Get{T}"/>, which throws.
/// </summary>
public readonly struct Entity : IEquatable<Entity>
{
    private readonly World? _owner;
    private readonly int _id;
    private readonly ushort _gen;

    internal Entity(World owner, int id, ushort gen)
    {
        _owner = owner;
        _id = id;
        _gen = gen;
    }

    public World? Owner => _owner;

    public int Id => _id;

    public ushort Gen => _gen;

    /// <summary>Components attached to the entity; 0 for a handle that is not alive.</summary>
    public int ComponentCount => Owner?.ComponentCountOf(Id, Gen) ?? 0;

    /// <summary>Returns the entity's T record, attaching a fresh one first when it has none.</summary>
    /// <exception cref="InvalidOperationException">The handle is null or no longer alive.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Get<T>() where T : struct
    {
        var owner = Owner;
        if (owner is null)
        {
            ThrowNull<T>();
        }

        return ref owner.GetComponent<T>(Id, Gen);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has<T>() where T : struct => Owner is { } owner && owner.HasComponent<T>(Id, Gen);

    /// <summary>Deletes T if present; an entity left with no components is destroyed either way.</summary>
    public void Del<T>() where T : struct => Owner?.DelComponent<T>(Id, Gen);

    /// <summary>Removes every component, last added first, then frees the index.</summary>
    public void Destroy() => Owner?.DestroyEntity(Id, Gen);

    public bool IsAlive() => Owner is { } owner && owner.IsEntityAlive(Id, Gen);

    public bool IsNull() => Owner is null;

    public bool Equals(Entity other) => Id == other.Id && Gen == other.Gen && ReferenceEquals(Owner, other.Owner);

    public override bool Equals(object? obj) => obj is Entity other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Id, Gen, Owner is null ? 0 : RuntimeHelpers.GetHashCode(Owner));

    public override string ToString() => Owner is null ? "Entity(null)" : $"Entity({Id}:{Gen})";

    public static bool operator ==(Entity left, Entity right) => left.Equals(right);

    public static bool operator !=(Entity left, Entity right) => !left.Equals(right);

    /// <summary>
    /// Points a stored handle of the same world at another index without rewriting the world
    /// reference, which would cost a GC write barrier; filters move members this way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Retarget(ref Entity stored, int id, ushort gen)
    {
        Unsafe.AsRef(in stored._id) = id;
        Unsafe.AsRef(in stored._gen) = gen;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowNull<T>() =>
        throw new InvalidOperationException($"Cannot get component {typeof(T).Name} through the null entity handle.");
}
