using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.UI;

/// <summary>Creates components by type name for the template loader. The engine's own elements are registered;
/// the game adds its views and layout components (<see cref="RegisterAssembly"/> registers every public component
/// class of an assembly under its class name).</summary>
public static class ComponentRegistry
{
    static readonly ConcurrentDictionary<string, Func<Component>> factories = new(StringComparer.Ordinal);

    static ComponentRegistry()
    {
        Register<Image>();
        Register<GradientImage>();
        Register<RingImage>();
        Register<RawImage>();
        Register<Label>();
        Register<Clickable>();
        Register<Canvas>();
        Register<CanvasScaler>();
        Register<Engine.Tweening.TweenAnimator>();
        Register<TableView>();
        Register<InputField>();
    }

    public static void Register<T>() where T : Component, new() => factories[typeof(T).Name] = () => new T();

    public static void Register(string typeName, Func<Component> factory) => factories[typeName] = factory;

    /// <summary>Registers every public, concrete component class with a parameterless constructor.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        int n = 0;
        foreach (var t in assembly.GetExportedTypes())
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t) || t == typeof(RectTransform)) continue;
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            var type = t;
            factories[t.Name] = () => (Component)Activator.CreateInstance(type)!;
            n++;
        }
        return n;
    }

    public static bool IsRegistered(string typeName) => factories.ContainsKey(typeName);

    public static Component? Create(string typeName)
    {
        if (!factories.TryGetValue(typeName, out var f)) return null;
        return f();
    }
}
