/*
 * Turns the object graph below a world into text by reflection, so that tests can compare two
 * moments. `Snapshot` walks the graph breadth first: `Id` numbers an object and queues it at first
 * sight, `WriteFields` lists its fields, and `Write` puts each value in text, calling `Id` for
 * further objects. Numbers follow the order of discovery, so an unchanged graph yields the same
 * lines again. `Differences` then shortens two such lists to a readable message.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Bettascape.Engine;

namespace Bettascape.Tests.Render.Window;

/// <summary>
/// Every field of every engine, content and wallpaper object reachable from a world, public or
/// private, written out one line per object: two snapshots are equal only if nothing reachable changed.
/// </summary>
internal static class EngineState
{
    /// <summary>
    /// `DeclaredOnly` goes with the walk up the base types in `WriteFields`: private fields of a
    /// base class are found only on that class, and inherited ones would otherwise appear twice.
    /// Static fields are not included.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static List<string> Snapshot(World world)
    {
        var lines = new List<string>();
        // Compares by reference, so two separate objects that are equal in value keep separate
        // numbers.
        var ids = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        Id(world);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            var sb = new StringBuilder();
            sb.Append('#').Append(ids[o]).Append(' ').Append(o.GetType().Name).Append(' ');
            WriteFields(o, o.GetType(), sb);
            lines.Add(sb.ToString());
        }
        return lines;

        int Id(object o)
        {
            if (!ids.TryGetValue(o, out int id))
            {
                // The count before insertion is the next free number, so the world gets 0. An
                // object is queued only here, which makes cycles in the graph end.
                id = ids.Count;
                ids[o] = id;
                queue.Enqueue(o);
            }
            return id;
        }

        void WriteFields(object o, Type type, StringBuilder sb)
        {
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                foreach (var f in t.GetFields(Fields))
                {
                    sb.Append(f.Name).Append('=');
                    Write(f.GetValue(o), sb);
                    sb.Append(' ');
                }
        }

        void Write(object? v, StringBuilder sb)
        {
            switch (v)
            {
                case null: sb.Append("null"); return;
                // Written as bits, so the smallest change shows, NaN matches itself, and 0 and -0
                // differ (0 and -2147483648).
                case float f: sb.Append(BitConverter.SingleToInt32Bits(f)); return;
                case double d: sb.Append(BitConverter.DoubleToInt64Bits(d)); return;
                case string s: sb.Append('"').Append(s).Append('"'); return;
                // Stands for its number of handlers, so adding or removing a subscriber shows.
                case Delegate del: sb.Append("delegate:").Append(del.GetInvocationList().Length); return;
                case Type type: sb.Append(type.Name); return;
            }
            var vt = v.GetType();
            if (vt.IsPrimitive || vt.IsEnum || v is decimal)
            {
                sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture));
                return;
            }
            // Written in place: reflection boxes a struct anew on each read, so a box has no
            // lasting identity to number.
            if (vt.IsValueType)
            {
                sb.Append('{');
                WriteFields(v, vt, sb);
                sb.Append('}');
                return;
            }
            // Only the number goes in this line; the object's fields get a line of their own when
            // the queue reaches it, which keeps the recursion shallow. This test stands before the
            // one for `IEnumerable`, so the program's own collection classes are recorded by their
            // fields.
            if (vt.Namespace?.StartsWith("Bettascape.", StringComparison.Ordinal) == true)
            {
                sb.Append('#').Append(Id(v));
                return;
            }
            // Runtime collections are written by content in the order they enumerate, so a list's
            // spare capacity does not count as a change.
            if (v is IEnumerable items)
            {
                sb.Append(vt.Name).Append('[');
                foreach (var item in items)
                {
                    Write(item, sb);
                    sb.Append(',');
                }
                sb.Append(']');
                return;
            }
            // Anything else (locks, clocks from the runtime) counts by identity.
            sb.Append(vt.Name).Append('@').Append(RuntimeHelpers.GetHashCode(v));
        }
    }

    /// <summary>The lines that differ, for a failure message that shows what changed.</summary>
    public static string Differences(List<string> before, List<string> after, int max = 5)
    {
        var sb = new StringBuilder();
        if (before.Count != after.Count) sb.AppendLine($"{before.Count} objects before, {after.Count} after.");
        int shown = 0;
        // Lines are paired by position. An object found on one side only can shift the numbers
        // after it, so the first difference tells the most.
        for (int i = 0; i < Math.Min(before.Count, after.Count) && shown < max; i++)
        {
            if (before[i] == after[i]) continue;
            shown++;
            sb.AppendLine($"before: {Clip(before[i], after[i])}");
            sb.AppendLine($"after:  {Clip(after[i], before[i])}");
        }
        return sb.ToString();

        // From a little before the first differing character, so long lines stay readable.
        static string Clip(string s, string other)
        {
            int d = 0;
            while (d < s.Length && d < other.Length && s[d] == other[d]) d++;
            // With the first difference at 300, the text runs from 180 for up to 400 characters.
            // The first 40 characters go in front because they carry the object's number and type;
            // they exist, as a start above 0 means the line is longer than 120.
            int start = Math.Max(0, d - 120);
            return (start > 0 ? s[..40] + " ... " : "") + s.Substring(start, Math.Min(400, s.Length - start));
        }
    }
}
