/*
 * Checks the game's systems in two ways: by reflection over the assembly that defines ISystem, and
 * by inspecting the systems of a game that was really started. SystemTypes supplies the declared
 * types, while BuildGame opens a level, reaches the start screen and collects the built systems
 * with the types registered for injection. IsInjected joins the two, because whether a field
 * counts as injected depends on those registered types. The tests gather all faults into a list
 * before asserting, so one failure names every offender.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Game.Tests.Core.Container;

namespace Kestrel.Game.Tests.Core;

/// <summary>
/// Every system of the game is declared one way: sealed, its injected fields private, writable and named
/// _camelCase, and the game built from the shipped providers fills every one of them with a filter the
/// world can hold or a registered service.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed partial class SystemDeclarationTests
{
    /// <summary>
    /// DeclaredOnly limits a query to the fields of one type; FieldsOf walks up the base types
    /// itself, which also reaches private base fields that reflection on the derived type leaves
    /// out.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starting a game is costly, so the result is built on first use and shared. A build that
    /// throws is cached too, and fails each test that reads it with the same exception.
    /// </summary>
    private static readonly Lazy<GameSystems> Game = new(BuildGame);

    /// <summary>
    /// SystemGroup implements ISystem but is the container for systems, so it is left out along
    /// with abstract types.
    /// </summary>
    private static IEnumerable<Type> SystemTypes => typeof(ISystem).Assembly.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && typeof(ISystem).IsAssignableFrom(t) && t != typeof(SystemGroup));

    [Fact]
    public void Every_system_type_is_sealed()
    {
        var open = SystemTypes.Where(t => !t.IsSealed).Select(t => t.FullName).ToList();
        Assert.True(open.Count == 0, "not sealed: " + string.Join(", ", open));
    }

    [Fact]
    public void Injected_fields_are_private_writable_and_named_like_fields()
    {
        var registered = Game.Value.Registered;
        var wrong = new List<string>();
        foreach (var type in SystemTypes)
        {
            foreach (var field in FieldsOf(type).Where(f => IsInjected(f, registered)))
            {
                // IsInitOnly catches readonly fields, and the CompilerGenerated check catches the
                // backing fields of auto-properties.
                if (!field.IsPrivate || field.IsInitOnly || !FieldName().IsMatch(field.Name)
                    || field.IsDefined(typeof(CompilerGeneratedAttribute)))
                    wrong.Add($"{type.Name}.{field.Name}");
            }
        }

        Assert.True(wrong.Count == 0, "injected fields not declared 'private X _x = null!;': " + string.Join(", ", wrong));
    }

    [Fact]
    public void The_shipped_game_fills_every_injected_field_with_a_valid_filter_or_a_service()
    {
        var game = Game.Value;
        var faults = new List<string>();
        foreach (var system in game.Systems)
        {
            foreach (var field in FieldsOf(system.GetType()).Where(f => IsInjected(f, game.Registered)))
            {
                var value = field.GetValue(system);
                string name = $"{system.GetType().Name}.{field.Name}";
                // A filter that includes and excludes the same component can match nothing.
                // Including A, B and A gives two distinct types against a count of three, which is
                // reported as well.
                if (value is null)
                    faults.Add(name + " is left null");
                else if (value is Filter filter && (filter.IncludedTypes.Intersect(filter.ExcludedTypes).Any()
                    || filter.IncludedTypes.Distinct().Count() != filter.IncludedTypes.Count))
                    faults.Add(name + " names a component twice");
            }
        }

        // Without a minimum count, a game that built few or no systems would pass with an empty
        // fault list.
        Assert.True(game.Systems.Count > 40, $"only {game.Systems.Count} systems built");
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(Declared)) yield return field;
    }

    // What the group fills: the world, the world's filters, and whatever a registered object would satisfy.
    private static bool IsInjected(FieldInfo field, IReadOnlyList<Type> registered) =>
        field.FieldType.IsAssignableFrom(typeof(World))
        || typeof(Filter).IsAssignableFrom(field.FieldType)
        || registered.Any(field.FieldType.IsAssignableFrom);

    /// <summary>
    /// Takes the registered types from the root group and from each nested group, since objects can
    /// be registered at either level. Duplicates in the list do no harm because it is searched with
    /// Any.
    /// </summary>
    private static GameSystems BuildGame()
    {
        var run = new GameSession().Open("levels/level_000");
        run.ReachStartScreen();
        var systems = run.Engine.FindComponent<EcsStartup>()?.Systems
            ?? throw new InvalidOperationException("the game scene built no systems");
        var built = systems.Flatten().Where(e => e.Kind == SystemGroupEntryKind.System).Select(e => e.System!).ToList();
        var registered = new List<Type>(systems.InjectedTypes);
        foreach (var group in systems.Flatten().Select(e => e.Group).OfType<SystemGroup>())
            registered.AddRange(group.InjectedTypes);
        return new GameSystems(built, registered);
    }

    /// <summary>
    /// Accepts _world and _levelId2, and rejects world, _World and _level_id.
    /// </summary>
    [GeneratedRegex("^_[a-z][A-Za-z0-9]*$")]
    private static partial Regex FieldName();

    private sealed record GameSystems(IReadOnlyList<ISystem> Systems, IReadOnlyList<Type> Registered);
}
