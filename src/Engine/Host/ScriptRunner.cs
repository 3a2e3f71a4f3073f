using System.Globalization;
using System.Reflection;
using System.Text;

namespace Engine;

/// <summary>
/// Plays an automation script: lines of "&lt;seconds&gt; &lt;verb&gt; args...", timed in real seconds since start
/// (so a script goes on while the game is paused). "call Type.Method args" is built in; input and UI verbs
/// register with <see cref="ScriptVerbs"/>.
/// </summary>
public sealed class ScriptRunner
{
    public sealed record Line(int Number, double Time, string Verb, string[] Args);

    readonly List<Line> lines;
    int next;
    readonly TextWriter errors;

    public int ErrorCount { get; private set; }
    public bool Finished => next >= lines.Count;

    public ScriptRunner(IEnumerable<Line> lines, TextWriter errors)
    {
        this.lines = lines.OrderBy(l => l.Time).ThenBy(l => l.Number).ToList();
        this.errors = errors;
    }

    public static ScriptRunner Load(string path, TextWriter errors)
    {
        var parsed = new List<Line>();
        var runner = new ScriptRunner(parsed, errors);
        int n = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            n++;
            var text = raw.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var words = Tokenize(text, out var tokError);
            if (tokError is not null || words.Count < 2
                || !double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0)
            {
                runner.Report(n, tokError ?? "expected '<seconds> <verb> ...'");
                continue;
            }
            parsed.Add(new Line(n, t, words[1], words.Skip(2).ToArray()));
        }
        runner.lines.AddRange(parsed.OrderBy(l => l.Time).ThenBy(l => l.Number));
        return runner;
    }

    /// <summary>Splits on spaces; double-quoted words may hold spaces and \" escapes.</summary>
    public static List<string> Tokenize(string text, out string? error)
    {
        var words = new List<string>();
        error = null;
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (i >= text.Length) break;
            sb.Clear();
            if (text[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < text.Length)
                {
                    char c = text[i++];
                    if (c == '\\' && i < text.Length) { sb.Append(text[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) { error = "unclosed quote"; return words; }
                // Keep the quotes so arguments know this was a string.
                words.Add("\"" + sb + "\"");
            }
            else
            {
                while (i < text.Length && !char.IsWhiteSpace(text[i])) sb.Append(text[i++]);
                words.Add(sb.ToString());
            }
        }
        return words;
    }

    void Report(int line, string message)
    {
        ErrorCount++;
        errors.WriteLine($"script line {line}: {message}");
    }

    /// <summary>Runs every line whose time has come.</summary>
    public void Tick(double realSeconds)
    {
        while (next < lines.Count && lines[next].Time <= realSeconds + 1e-9)
        {
            var l = lines[next++];
            var err = Execute(l);
            if (err is not null) Report(l.Number, err);
        }
    }

    static string? Execute(Line l)
    {
        if (l.Verb == "call") return Call(l.Args);
        var handler = ScriptVerbs.Find(l.Verb);
        if (handler is null) return $"unknown verb '{l.Verb}'";
        try { return handler(l.Args.Select(Unquote).ToArray()); }
        catch (Exception e) { return $"{l.Verb} failed: {e.Message}"; }
    }

    static string Unquote(string w) => w.Length >= 2 && w[0] == '"' && w[^1] == '"' ? w[1..^1] : w;

    static string? Call(string[] args)
    {
        if (args.Length == 0) return "call needs <TypeName>.<Method>";
        var target = args[0];
        int dot = target.LastIndexOf('.');
        if (dot <= 0 || dot == target.Length - 1) return $"'{target}' is not <TypeName>.<Method>";
        var typeName = target[..dot];
        var methodName = target[(dot + 1)..];
        var type = FindType(typeName);
        if (type is null) return $"unknown type '{typeName}'";
        var values = args.Skip(1).ToArray();
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy)
            .Where(m => m.Name == methodName && m.GetParameters().Length == values.Length).ToArray();
        if (methods.Length == 0) return $"unknown method '{methodName}' with {values.Length} argument(s) on '{typeName}'";
        foreach (var m in methods)
        {
            if (!TryConvert(m.GetParameters(), values, out var converted)) continue;
            object? instance = null;
            if (!m.IsStatic)
            {
                instance = Runtime.Current.FindObjectOfType(type, false);
                if (instance is null) return $"no live component of type '{typeName}'";
            }
            try { m.Invoke(instance, converted); }
            catch (TargetInvocationException e) { return $"{target} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}"; }
            return null;
        }
        return $"arguments do not fit {target}";
    }

    static bool TryConvert(ParameterInfo[] ps, string[] values, out object?[] result)
    {
        result = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            var v = values[i];
            bool quoted = v.Length >= 2 && v[0] == '"' && v[^1] == '"';
            var s = quoted ? v[1..^1] : v;
            var inv = CultureInfo.InvariantCulture;
            if (t == typeof(string)) { if (!quoted) return false; result[i] = s; }
            else if (quoted) return false;
            else if (t == typeof(bool)) { if (s != "true" && s != "false") return false; result[i] = s == "true"; }
            else if (t == typeof(int)) { if (!int.TryParse(s, NumberStyles.Integer, inv, out var x)) return false; result[i] = x; }
            else if (t == typeof(long)) { if (!long.TryParse(s, NumberStyles.Integer, inv, out var x)) return false; result[i] = x; }
            else if (t == typeof(float)) { if (!float.TryParse(s, NumberStyles.Float, inv, out var x)) return false; result[i] = x; }
            else if (t == typeof(double)) { if (!double.TryParse(s, NumberStyles.Float, inv, out var x)) return false; result[i] = x; }
            else if (t.IsEnum) { if (!Enum.TryParse(t, s, false, out var x)) return false; result[i] = x; }
            else return false;
        }
        return true;
    }

    static Type? FindType(string name)
    {
        foreach (var asm in GameAssemblies())
        {
            var t = asm.GetType(name, false);
            if (t is not null) return t;
        }
        // Types without a namespace are named plainly.
        foreach (var asm in GameAssemblies())
            foreach (var t in SafeTypes(asm))
                if (t.Namespace is null && t.Name == name) return t;
        return null;
    }

    static Type[] SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    static List<Assembly>? assemblies;

    /// <summary>The engine's and the game's assemblies (loaded on demand from the entry assembly's references).</summary>
    static List<Assembly> GameAssemblies()
    {
        if (assemblies is not null) return assemblies;
        var seen = new Dictionary<string, Assembly>();
        void Visit(Assembly a)
        {
            var n = a.GetName().Name ?? "";
            if (seen.ContainsKey(n) || n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)) return;
            seen[n] = a;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (r.Name is null || seen.ContainsKey(r.Name)) continue;
                try { Visit(Assembly.Load(r)); } catch (IOException) { } catch (BadImageFormatException) { }
            }
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Visit(a);
        return assemblies = seen.Values.ToList();
    }
}
