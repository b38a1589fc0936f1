using System.Reflection;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>Every field an object's classes declare (up to the engine's component), as text, to compare a reused object with a new one.</summary>
internal static class FieldText
{
    /// <summary>Parts on <paramref name="owner"/> read "of its own", others "elsewhere"; collections by length; other objects by type.</summary>
    public static List<string> Of(object o, GameObject owner)
    {
        var list = new List<string>();
        for (var t = o.GetType(); t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(o);
                string text = v switch
                {
                    null => "null",
                    Component part => part.GetType().Name + (ReferenceEquals(part.gameObject, owner) ? " of its own" : " elsewhere"),
                    System.Collections.ICollection items => "count " + items.Count,
                    _ when f.FieldType.IsValueType || v is string => v.ToString()!,
                    _ => "a " + f.FieldType.Name,
                };
                list.Add(t.Name + "." + f.Name + " = " + text);
            }
        return list;
    }
}
