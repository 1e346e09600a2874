using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Hosting;

/// <summary>
/// Named resources (texts, data, sounds) and templates (functions that build an object tree), looked up by
/// the names the game uses.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object?>> _resources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SceneObject, SceneObject>> _templates = new(StringComparer.Ordinal);

    /// <summary>Registers a resource made on demand (each load calls <paramref name="load"/>).</summary>
    public void Register(string name, Func<object?> load) => _resources[name] = load;

    /// <summary>Registers a ready value.</summary>
    public void Register(string name, object value) => _resources[name] = () => value;

    /// <summary>The resource named <paramref name="name"/> if it exists and is a <typeparamref name="T"/>; otherwise null.</summary>
    public T? Load<T>(string name) where T : class => _resources.TryGetValue(name, out var f) ? f() as T : null;

    /// <summary>Registers a template that builds an object under the given parent and returns it.</summary>
    public void RegisterTemplate(string name, Func<SceneObject, SceneObject> build) => _templates[name] = build;

    /// <summary>True when a template has this name.</summary>
    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>Builds the template under <paramref name="parent"/>; null (and nothing built) when there is no such template.</summary>
    public SceneObject? Instantiate(string name, SceneObject parent) =>
        _templates.TryGetValue(name, out var build) ? build(parent) : null;
}
