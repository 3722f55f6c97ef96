using System.Reflection;

namespace Orrin.UI;

public sealed partial class EventDelegate
{
    /// <summary>An argument of an authored callback: a value, or a member of an object read by name when the
    /// callback runs (so the call passes what the member holds then).</summary>
    public sealed class Parameter
    {
        public object? obj;
        public string field = "";

        public Parameter() { }

        public Parameter(object? value) => obj = value;

        public Parameter(object? obj, string field)
        {
            this.obj = obj;
            this.field = field ?? "";
        }

        /// <summary>The value passed: the member named field of obj, or obj itself without a field. Setting it
        /// without a field replaces obj; with one, writes the member.</summary>
        public object? value
        {
            get
            {
                if (obj is null || this.field.Length == 0) return obj;
                var t = obj.GetType();
                if (t.GetProperty(this.field, Flags) is { CanRead: true } p) return p.GetValue(obj);
                if (t.GetField(this.field, Flags) is { } f) return f.GetValue(obj);
                EngineLog.Warning($"EventDelegate.Parameter: {t.Name} has no member \"{this.field}\".");
                return null;
            }
            set
            {
                if (obj is null || this.field.Length == 0) { obj = value; return; }
                var t = obj.GetType();
                if (t.GetProperty(this.field, Flags) is { CanWrite: true } p) p.SetValue(obj, value);
                else if (t.GetField(this.field, Flags) is { } f) f.SetValue(obj, value);
                else EngineLog.Warning($"EventDelegate.Parameter: {t.Name} has no member \"{this.field}\".");
            }
        }

        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    }
}
