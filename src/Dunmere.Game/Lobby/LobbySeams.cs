using System.Reflection;

namespace Dunmere.Game.Lobby;

/// <summary>Fields of popup components that other issues build, reached by name until their classes exist.</summary>
internal static class PopupFields
{
    /// <summary>Sets a field named <paramref name="field"/> on the first component of the object that has one.</summary>
    public static Component? SetOnFirst(GameObject go, string field, object value)
    {
        foreach (var c in go.Components)
        {
            var f = c.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance);
            if (f is not null && f.FieldType.IsInstanceOfType(value))
            {
                f.SetValue(c, value);
                return c;
            }
        }
        return null;
    }
}
