using Engine;

namespace Platform.Store;

/// <summary>A store back end that a <see cref="ConfigurationBuilder"/> is made from.</summary>
public interface IPurchasingModule
{
    /// <summary>The store service the module's configurations are initialized against.</summary>
    IStoreService Store { get; }
}

/// <summary>
/// The standard store module: the store service of the running engine host (its registered
/// <see cref="IStoreService"/>). A host whose program registered none is a wiring fault, reported
/// by name; no other store steps in.
/// </summary>
public sealed class StandardPurchasingModule : IPurchasingModule
{
    private StandardPurchasingModule(IStoreService store) { Store = store; }

    public IStoreService Store { get; }

    /// <summary>The module of the running engine host's store service.</summary>
    public static StandardPurchasingModule Instance() =>
        new(EngineHost.RequireCurrent().Services.Require<IStoreService>());
}

/// <summary>
/// What the app wants from the store: the products it registers, in registration order, and
/// store-specific settings. One builder is handed to <see cref="StorePurchasing.Initialize"/>;
/// the store copies what it needs, so the builder may be changed or dropped afterwards.
/// </summary>
public sealed class ConfigurationBuilder
{
    private readonly List<ProductDefinition> _products = new();
    private readonly GooglePlayConfiguration? _googlePlay;

    private ConfigurationBuilder(IPurchasingModule module)
    {
        Module = module;
        if (module.Store.OffersGooglePlayConfiguration) _googlePlay = new GooglePlayConfiguration();
    }

    public IPurchasingModule Module { get; }

    /// <summary>A builder for the first module; further modules are not supported by this store and are refused.</summary>
    public static ConfigurationBuilder Instance(IPurchasingModule first, params IPurchasingModule[] rest)
    {
        ArgumentNullException.ThrowIfNull(first);
        if (rest is { Length: > 0 }) throw new NotSupportedException("The desktop store takes exactly one purchasing module.");
        return new ConfigurationBuilder(first);
    }

    /// <summary>The registered products, in registration order; a repeated identifier keeps its first registration.</summary>
    public IReadOnlyList<ProductDefinition> products => _products;

    /// <summary>Registers a product. An identifier registered before is ignored (its first type stays).</summary>
    public ConfigurationBuilder AddProduct(string id, ProductType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (_products.All(p => p.id != id)) _products.Add(new ProductDefinition(id, type));
        return this;
    }

    /// <summary>The store-specific part of type <typeparamref name="T"/>, or null when the module offers none.</summary>
    public T? Configure<T>() where T : class, IStoreConfiguration => _googlePlay as T;

    internal Action<Product>? DeferredPurchaseListener => _googlePlay?.Listener;

    private sealed class GooglePlayConfiguration : IGooglePlayConfiguration
    {
        public Action<Product>? Listener { get; private set; }

        public void SetDeferredPurchaseListener(Action<Product>? listener) => Listener = listener;
    }
}

/// <summary>Starts a store initialization.</summary>
public static class StorePurchasing
{
    /// <summary>
    /// Initializes the builder's store for <paramref name="listener"/>. Returns at once; the answer
    /// (<see cref="IStoreListener.OnInitialized"/> or <see cref="IStoreListener.OnInitializeFailed(InitializationFailureReason, string)"/>)
    /// arrives later on the main thread. Every call is a fresh initialization with its own controller.
    /// </summary>
    public static void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(builder);
        builder.Module.Store.Initialize(listener, builder.products, builder.DeferredPurchaseListener);
    }
}
