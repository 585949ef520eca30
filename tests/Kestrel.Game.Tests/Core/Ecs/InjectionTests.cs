/*
 * Checks what Init on a system group writes into the fields of its systems: the world, the world's
 * shared filters and objects registered with Inject. Tests add an Injected system, call Init and
 * read the fields back through its properties. A field takes the first registration whose declared
 * type can be assigned to it, and keeps its value when nothing fits. Registrations on a group also
 * reach the groups nested in it, but not the groups above.
 */
using Kestrel.Ecs;

namespace Kestrel.Game.Tests.Core.Ecs;

public sealed class InjectionTests
{
    private readonly World _world = new();

    [Fact]
    public void Fields_receive_the_world_shared_filters_and_registered_objects_by_assignable_type()
    {
        var service = new Service();
        var other = new Service();
        var config = new Config();
        var system = new Injected(config);
        var second = new Injected(config);
        // Both objects fit the IService field, but service was registered first and wins; other
        // only shows that a later match does not replace it.
        new SystemGroup(_world).Inject(service).Inject(other, typeof(IService)).Add(system).Add(second).Init();

        Assert.Same(_world, system.WorldField);
        Assert.Same(_world, system.AnythingField); // an object field accepts the world
        Assert.Same(_world, system.InheritedWorld);
        Assert.Same(_world.GetFilter<Filter<Pos>>(), system.PosFilter);
        Assert.Same(_world.GetFilter<Filter<Pos, Vel>.Exclude<Tag>>(), system.ExcludeFilter);
        Assert.Same(system.ExcludeFilter, second.ExcludeFilter);
        Assert.Same(service, system.ServiceField); // first registration whose type fits
        Assert.Same(service, system.InterfaceField);
        Assert.Same(service, system.BaseField);
        Assert.Same(config, system.ConfigField); // nothing registered: kept
        Assert.Equal("kept", system.Label);
        // Injection leaves static fields alone, so this stays null although its type would accept
        // the world.
        Assert.Null(Injected.StaticWorld);
    }

    [Fact]
    public void Registration_type_decides_what_a_field_can_receive()
    {
        var service = new Service();
        var system = new Injected(new Config());
        // The object is a Service, but it is registered as IService, and it is that declared type
        // which gets matched against the fields.
        new SystemGroup(_world).Inject(service, typeof(IService)).Add(system).Init();

        Assert.Same(service, system.InterfaceField);
        Assert.Null(system.ServiceField); // Service does not accept an IService registration
        Assert.Null(system.BaseField);
    }

    [Fact]
    public void Nested_groups_see_objects_registered_on_their_parents_but_not_the_reverse()
    {
        var parentService = new Service();
        var nestedOnly = new Config();
        var outer = new Injected(new Config());
        var inner = new Injected(new Config());
        var nested = new SystemGroup(_world).Add(inner).Inject(nestedOnly);
        // An unnamed group sits between root and nested, so the lookup has to climb two levels to
        // find the parent's service.
        var root = new SystemGroup(_world).Add(outer).Add(new SystemGroup(_world).Add(nested));
        root.Inject(parentService); // after the nested group was added: still seen
        root.Init();

        Assert.Same(parentService, inner.ServiceField);
        Assert.Same(nestedOnly, inner.ConfigField);
        // A registration on the nested group must not leak upwards, so outer keeps the Config it
        // was built with.
        Assert.NotSame(nestedOnly, outer.ConfigField);
        Assert.Same(_world.GetFilter<Filter<Pos>>(), inner.PosFilter);
    }

    /// <summary>
    /// The base type names no components, so there is nothing to choose a filter by. The message
    /// carries the field name so the mistake can be found.
    /// </summary>
    [Fact]
    public void Field_of_the_abstract_filter_type_is_reported_with_its_name()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new SystemGroup(_world).Add(new BadFilterField()).Init());
        Assert.Contains("_any", error.Message, StringComparison.Ordinal);
    }

    private interface IService;

    /// <summary>
    /// Service derives from this and so fits fields of three types: its own, this one and IService.
    /// </summary>
    private class ServiceBase : IService;

    private sealed class Service : ServiceBase;

    private sealed class Config;

    private abstract class SystemBase : ISystem
    {
        /// <summary>
        /// Reflection on a derived type does not list the private fields of its base classes, so
        /// injection has to visit each base type to fill this one.
        /// </summary>
        private readonly World? _inheritedWorld = null;

        public World? InheritedWorld => _inheritedWorld;
    }

    private sealed class Injected(Config config) : SystemBase
    {
        /// <summary>
        /// These fields start as null and nothing in the class sets them, so a value seen through a
        /// property must come from injection.
        /// </summary>
        private readonly World? _world = null;
        private readonly object? _anything = null;
        private readonly Filter<Pos>? _pos = null;
        private readonly Filter<Pos, Vel>.Exclude<Tag>? _exclude = null;
        private readonly Service? _service = null;
        private readonly IService? _interface = null;
        private readonly ServiceBase? _base = null;
        /// <summary>
        /// Starts with a value, unlike the fields above, to show whether injection replaces it or
        /// leaves it.
        /// </summary>
        private readonly Config _config = config;
        private readonly string _label = "kept";

        public static World? StaticWorld { get; }

        public World? WorldField => _world;

        public object? AnythingField => _anything;

        public Filter<Pos>? PosFilter => _pos;

        public Filter<Pos, Vel>.Exclude<Tag>? ExcludeFilter => _exclude;

        public Service? ServiceField => _service;

        public IService? InterfaceField => _interface;

        public ServiceBase? BaseField => _base;

        public Config ConfigField => _config;

        public string Label => _label;
    }

    private sealed class BadFilterField : ISystem
    {
        private readonly Filter? _any = null;

        public Filter? Any => _any;
    }
}
