/*
 * Hands out services by type and fills members marked with InjectionPointAttribute.
 * ActiveContainer keeps a stack of containers and forwards its static calls to the last one.
 * ServiceContainer returns registered instances, but answers a request for a ServiceBridge with a
 * new bridge bound to itself. The bridge looks up the real service on first use and keeps it, so a
 * service may be registered after its bridge was injected, provided that happens before the first
 * use.
 */
namespace TandemoLib.IOC;

/// <summary>Marks a type as a service the containers hand out.</summary>
public interface IService { }

public interface IInjector
{
    /// <summary>Resolves <paramref name="serviceType"/>; <paramref name="injector"/> receives the injector that actually served it.</summary>
    object? Resolve(Type serviceType, out IInjector? injector, int? qualifier = null, object? toService = null, bool isLazy = false);

    T? Resolve<T>(int? qualifier = null, bool isLazy = false);

    void ResolveInjectionPoints(object instance, IEnumerable<object>? dependencies = null);
}

public interface IContainer : IInjector { }

public interface IServiceContainer : IContainer
{
    void Register(Type serviceType, object service, int? qualifier = null);
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InjectionPointAttribute : Attribute
{
    public bool IsLazy { get; set; }
}

public sealed class NoActiveContainer : Exception
{
    public NoActiveContainer() : base("No dependency container is active") { }
}

public sealed class LazyInjectionIsMissingInjector : Exception
{
    public LazyInjectionIsMissingInjector(Type serviceType)
        : base(string.Format("Service '{0}' can not be loaded because no container was found", serviceType.FullName))
    {
    }
}

/// <summary>The stack of containers; the last one pushed is the active one.</summary>
public static class ActiveContainer
{
    static readonly List<IContainer?> _containers = new();
    static readonly Queue<Action> _pendingActions = new();
    static readonly Dictionary<Type, Queue<Action>> _pendingServiceActions = new();

    public static IReadOnlyList<IContainer?> containers => _containers;
    public static Queue<Action> pendingActions => _pendingActions;
    public static Dictionary<Type, Queue<Action>> pendingServiceActions => _pendingServiceActions;

    /// <summary>
    /// Looks at the top entry only; Container throws NoActiveContainer when this is false, so
    /// callers that can do without a container test it first.
    /// </summary>
    public static bool HasContainers => _containers.Count > 0 && _containers[^1] is not null;

    public static IContainer Container => HasContainers ? _containers[^1]! : throw new NoActiveContainer();

    public static void Push(IContainer container) => _containers.Add(container ?? throw new ArgumentNullException(nameof(container)));

    /// <summary>
    /// Removes the last occurrence, wherever it sits. After pushing A then B, popping A leaves B
    /// active; a container that is not on the stack gives false.
    /// </summary>
    public static bool Pop(IContainer container)
    {
        int i = _containers.LastIndexOf(container);
        if (i < 0) return false;
        _containers.RemoveAt(i);
        return true;
    }

    public static T? Resolve<T>(int? qualifier = null, bool isLazy = false) => Container.Resolve<T>(qualifier, isLazy);

    public static void ResolveInjectionPoints(object instance) => Container.ResolveInjectionPoints(instance, null);
}

public abstract class BaseBridge<T> where T : class
{
    protected T? service;

    /// <summary>
    /// Read only until the service is resolved; changing it or Qualifier afterwards does not
    /// replace the service already kept.
    /// </summary>
    public virtual IInjector? Injector { get; set; }
    public virtual int? Qualifier { get; set; }

    /// <summary>
    /// A missing or mistyped answer throws before anything is stored, so a later call tries again.
    /// On success Injector moves to the injector that actually served the request.
    /// </summary>
    public virtual T GetService()
    {
        if (service is not null) return service;
        if (Injector is null) throw new LazyInjectionIsMissingInjector(typeof(T));
        var resolved = Injector.Resolve(typeof(T), out var servedBy, Qualifier, null, isLazy: true);
        service = resolved as T ?? throw new InvalidCastException($"The container answered {resolved?.GetType().FullName ?? "nothing"} for {typeof(T).FullName}");
        Injector = servedBy ?? Injector;
        return service;
    }
}

public class ServiceBridge<T> : BaseBridge<T> where T : class
{
    /// <summary>
    /// Needed by ServiceContainer.Resolve, which creates bridges through Activator and then sets
    /// Injector and Qualifier.
    /// </summary>
    public ServiceBridge() { }

    public ServiceBridge(IInjector injector, int? qualifier = null)
    {
        Injector = injector;
        Qualifier = qualifier;
    }

    public T Service => service ?? GetService();
}

/// <summary>Resolves its service from the active container the first time it is asked, then keeps it.</summary>
public sealed class OnDemandServiceBridge<T> where T : class
{
    ServiceBridge<T>? bridge;

    /// <summary>
    /// Binds to the container active at the first read; later pushes do not change it. If none is
    /// active the call throws and bridge stays null, so the next read starts over.
    /// </summary>
    public T Service => (bridge ??= ActiveContainer.Resolve<ServiceBridge<T>>(null, isLazy: true)
        ?? throw new LazyInjectionIsMissingInjector(typeof(T))).Service;
}

/// <summary>A plain container: services by type (and optional qualifier), service bridges made on request.</summary>
public class ServiceContainer : IServiceContainer
{
    /// <summary>
    /// The qualifier is part of the key: a service registered with qualifier 1 is not found by a
    /// request without one.
    /// </summary>
    readonly Dictionary<(Type, int?), object> _services = new();

    public void Register(Type serviceType, object service, int? qualifier = null)
    {
        // Checking here keeps a wrong type from surfacing later as a failed cast in Resolve.
        // Registering the same type and qualifier again replaces the earlier service.
        if (!serviceType.IsInstanceOfType(service))
            throw new ArgumentException($"{service.GetType().FullName} is not a {serviceType.FullName}", nameof(service));
        _services[(serviceType, qualifier)] = service;
    }

    public void Register<T>(T service, int? qualifier = null) where T : class => Register(typeof(T), service, qualifier);

    public object? Resolve(Type serviceType, out IInjector? injector, int? qualifier = null, object? toService = null, bool isLazy = false)
    {
        injector = this;
        // Tested before the lookup, so a bridge is returned even when its service is not
        // registered; the failure then appears when the bridge is first used.
        if (serviceType.IsGenericType && serviceType.GetGenericTypeDefinition() == typeof(ServiceBridge<>))
        {
            var bridge = Activator.CreateInstance(serviceType)!;
            serviceType.GetProperty(nameof(ServiceBridge<object>.Injector))!.SetValue(bridge, this);
            serviceType.GetProperty(nameof(ServiceBridge<object>.Qualifier))!.SetValue(bridge, qualifier);
            return bridge;
        }
        // An unknown service gives null rather than an exception; injection skips it, while
        // BaseBridge.GetService turns it into an InvalidCastException.
        return _services.TryGetValue((serviceType, qualifier), out var s) ? s : null;
    }

    public T? Resolve<T>(int? qualifier = null, bool isLazy = false) => (T?)Resolve(typeof(T), out _, qualifier, null, isLazy);

    public void ResolveInjectionPoints(object instance, IEnumerable<object>? dependencies = null)
    {
        ArgumentNullException.ThrowIfNull(instance);
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var extra = dependencies?.ToList();
        // Reflection does not return a base class's private fields from the derived type, so each
        // level is visited with DeclaredOnly, from the most derived type upwards.
        for (var t = instance.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Flags | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttributes(typeof(InjectionPointAttribute), false).Length == 0) continue;
                // The first dependency that fits the field's type wins over the container, which
                // is asked without a qualifier. If neither has a value, the field is left as it
                // is.
                var value = extra?.FirstOrDefault(f.FieldType.IsInstanceOfType) ?? Resolve(f.FieldType, out _);
                if (value is not null) f.SetValue(instance, value);
            }
            foreach (var p in t.GetProperties(Flags | System.Reflection.BindingFlags.DeclaredOnly))
            {
                // Properties without a setter are skipped, since SetValue would throw on them; a
                // private setter is enough.
                if (!p.CanWrite || p.GetCustomAttributes(typeof(InjectionPointAttribute), false).Length == 0) continue;
                var value = extra?.FirstOrDefault(p.PropertyType.IsInstanceOfType) ?? Resolve(p.PropertyType, out _);
                if (value is not null) p.SetValue(instance, value);
            }
        }
    }
}

/// <summary>The root of a container tree: reaches its services through a bridge.</summary>
public class RootDependencyContainer : ServiceContainer
{
    public RootDependencyContainer()
    {
        // The bridge can be made before the registration below because it resolves only on first
        // use, when it finds this container under IServiceContainer.
        Services = new ServiceBridge<IServiceContainer>(this);
        Register<IServiceContainer>(this);
    }

    public ServiceBridge<IServiceContainer> Services { get; }
}
