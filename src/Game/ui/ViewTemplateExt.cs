using Engine;
using Engine.UI;

namespace Game.ui;

public static class ViewTemplateExt
{
    /// <summary>Instantiates the template (under <paramref name="parent"/> when given) and returns its
    /// <typeparamref name="T"/>. When the template does not carry one, the instance is destroyed and
    /// "<paramref name="what"/> has no T" logged.</summary>
    public static T? InstantiateWith<T>(this ViewTemplate template, SceneObject? parent, string what) where T : Component
    {
        var obj = template.Instantiate(parent);
        var c = obj.GetComponent<T>();
        if (c == null)
        {
            Log.Error(what + " has no " + typeof(T).Name);
            obj.Destroy();
        }
        return c;
    }
}
