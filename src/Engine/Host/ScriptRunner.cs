/*
 * Turns a text file of timed lines into calls on the running game. TryLoad reads the file and
 * Parse turns each usable line into a Line record, reporting bad ones and carrying on, so a script
 * with mistakes still loads. The host then calls Tick before each frame with the real time; it
 * runs due lines in order through Execute, which sends "call" to reflection in Call and other
 * verbs to the handlers in ScriptVerbs. Quoted words keep their quotes from Tokenize until a verb
 * runs, because Call needs them to tell strings from numbers. Errors from parsing and from running
 * meet in Report, whose count the host turns into its exit code.
 */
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
    /// <summary>
    /// Number counts from 1 in the file, blank and comment lines included. It names the line in
    /// reports and breaks ties between equal times. Args still carry their quotes.
    /// </summary>
    public sealed record Line(int Number, double Time, string Verb, string[] Args);

    /// <summary>
    /// Ordered by time, then by line number. Tick stops at the first line that is not due, so an
    /// entry out of order would hold back those behind it.
    /// </summary>
    readonly List<Line> lines;
    /// <summary>
    /// Index of the first line not yet run; it only moves forward, so a line runs at most once.
    /// </summary>
    int next;
    readonly TextWriter errors;

    /// <summary>
    /// Counts parse errors as well as failed lines. The host exits with 1 when it is above zero and
    /// nothing worse happened.
    /// </summary>
    public int ErrorCount { get; private set; }
    /// <summary>
    /// True from the start for a script with no usable lines, and already true while the last line
    /// executes, since Tick moves on first.
    /// </summary>
    public bool Finished => next >= lines.Count;

    public ScriptRunner(IEnumerable<Line> lines, TextWriter errors)
    {
        // ToList makes a private copy: later changes to the caller's list do not reach this
        // runner.
        this.lines = lines.OrderBy(l => l.Time).ThenBy(l => l.Number).ToList();
        this.errors = errors;
    }

    /// <summary>
    /// For callers that prefer an exception: the failure text becomes the message of an
    /// IOException. Bad lines do not throw; they only raise ErrorCount.
    /// </summary>
    public static ScriptRunner Load(string path, TextWriter errors)
        => TryLoad(path, errors, out var runner, out var failure) ? runner! : throw new IOException(failure);

    /// <summary>Reads and checks a script; false with one line saying why when the file cannot be read.</summary>
    public static bool TryLoad(string path, TextWriter errors, out ScriptRunner? runner, out string? failure)
    {
        runner = null;
        string[] text;
        try
        {
            // Checked first so that a directory gets its own reason; the read itself could fail
            // with an access error, which Reason words as "permission denied".
            if (Directory.Exists(path)) throw new IOException("it is a directory");
            text = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failure = $"cannot read the script {Words.Quote(path)}: {Reason(e)}";
            return false;
        }
        failure = null;
        // Bad lines do not change the result: it is still true, and the runner holds the lines
        // that could be read.
        runner = Parse(text, errors);
        return true;
    }

    /// <summary>A short reason for a failed file operation.</summary>
    internal static string Reason(Exception e) => e switch
    {
        FileNotFoundException => "no such file",
        DirectoryNotFoundException => "no such directory",
        UnauthorizedAccessException => "permission denied",
        // The runtime's messages end with the path again (" : 'path'"); the caller names it already.
        _ => e.Message.IndexOf(" : '", StringComparison.Ordinal) is int at and > 0 ? e.Message[..at] : e.Message,
    };

    static ScriptRunner Parse(string[] text, TextWriter errors)
    {
        var parsed = new List<Line>();
        // Made while the list is still empty so that Report can count errors during parsing. The
        // constructor copied that empty list, so the parsed lines have to be added at the end.
        var runner = new ScriptRunner(parsed, errors);
        int n = 0;
        foreach (var raw in text)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = Tokenize(line, out var tokError);
            // A line needs at least a time and a verb. After an unclosed quote the words found so
            // far are dropped with the line.
            if (tokError is not null || words.Count < 2)
            {
                runner.Report(n, tokError ?? "expected '<seconds> <verb> ...'");
                continue;
            }
            // NaN would sort nowhere and hold up every later line; infinity would never come.
            if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
            {
                runner.Report(n, $"the time must be 0 or more seconds, not {Words.Quote(words[0])}");
                continue;
            }
            var args = words.Skip(2).ToArray();
            // Only arguments of "call" are checked here, past the target name. Quoted words pass,
            // so "NaN" in quotes is a valid string.
            if (words[1] == "call" && args.Skip(1).FirstOrDefault(NotFinite) is { } bad)
            {
                runner.Report(n, $"not a finite number: {Words.Quote(bad)}");
                continue;
            }
            parsed.Add(new Line(n, t, words[1], args));
        }
        // Sorted here because the constructor's sort saw no lines. A file may list times out of
        // order: 5, 1, 1 runs as the two lines at 1 in file order, then 5.
        runner.lines.AddRange(parsed.OrderBy(l => l.Time).ThenBy(l => l.Number));
        return runner;
    }

    /// <summary>An unquoted word that reads as a number but not a finite one (NaN, Infinity, 1e999).</summary>
    static bool NotFinite(string w)
        => !(w.Length > 0 && w[0] == '"')
           && double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsFinite(d);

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
                    // Inside quotes a backslash is dropped and the next character kept as it is:
                    // \" gives a quote, \\ one backslash, and \n the letter n.
                    if (c == '\\' && i < text.Length) { sb.Append(text[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                // The words read before the open quote are still returned; callers must look at
                // error first.
                if (!closed) { error = "unclosed quote"; return words; }
                // Keep the quotes so arguments know this was a string.
                words.Add("\"" + sb + "\"");
            }
            else
            {
                while (i < text.Length && !char.IsWhiteSpace(text[i])) sb.Append(text[i++]);
                // A quote inside a bare word is an ordinary character and does not group: a"b c"
                // gives a"b and c".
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
        // The small tolerance lets a line run on its frame when summed frame steps land just under
        // its time, such as 0.9999999999 for 1. Several due lines run in one call.
        while (next < lines.Count && lines[next].Time <= realSeconds + 1e-9)
        {
            // Moves on before executing, so a line that fails is reported once and not tried again
            // on the next frame.
            var l = lines[next++];
            string? err;
            try { err = Execute(l); }
            catch (Exception e) { err = $"{l.Verb} failed: {e.GetType().Name}: {e.Message}"; }
            if (err is not null) Report(l.Number, err);
        }
    }

    /// <summary>
    /// Returns null on success, else the error text for Tick to report. Handlers get their words
    /// without quotes, while Call gets them as written.
    /// </summary>
    static string? Execute(Line l)
    {
        if (l.Verb == "call") return Call(l.Args);
        var handler = ScriptVerbs.Find(l.Verb);
        if (handler is null) return $"unknown verb {Words.Quote(l.Verb)}";
        try { return handler(l.Args.Select(Unquote).ToArray()); }
        catch (Exception e) { return $"{l.Verb} failed: {e.Message}"; }
    }

    /// <summary>
    /// The length test matters for a lone quote character, which would otherwise be sliced to a
    /// negative length.
    /// </summary>
    static string Unquote(string w) => w.Length >= 2 && w[0] == '"' && w[^1] == '"' ? w[1..^1] : w;

    static string? Call(string[] args)
    {
        if (args.Length == 0) return "call needs <TypeName>.<Method>";
        var target = args[0];
        int dot = target.LastIndexOf('.');
        // Splits at the last dot, so Game.Player.Jump gives type Game.Player and method Jump.
        // Names with no dot, or with nothing before or after it, are refused.
        if (dot <= 0 || dot == target.Length - 1) return $"{Words.Quote(target)} is not <TypeName>.<Method>";
        var typeName = target[..dot];
        var methodName = target[(dot + 1)..];
        var type = FindType(typeName);
        if (type is null) return $"unknown type {Words.Quote(typeName)}";
        if (type.ContainsGenericParameters) return $"{Words.Quote(typeName)} is a generic type: a script cannot call into it";
        var values = args.Skip(1).ToArray();
        // Only public methods match, inherited statics included. The argument count must be exact,
        // so optional parameters have to be written out too.
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy)
            .Where(m => m.Name == methodName && m.GetParameters().Length == values.Length).ToArray();
        if (methods.Length == 0) return $"unknown method {Words.Quote(methodName)} with {values.Length} argument(s) on {Words.Quote(typeName)}";
        // A generic method needs type arguments a script line cannot give.
        if (methods.All(m => m.ContainsGenericParameters)) return $"{Words.Quote(target)} is a generic method: a script cannot call it";
        // The first overload whose parameters accept the words is the one called; if it throws, no
        // other is tried.
        foreach (var m in methods)
        {
            if (m.ContainsGenericParameters || !TryConvert(m.GetParameters(), values, out var converted)) continue;
            object? instance = null;
            if (!m.IsStatic)
            {
                // Instance methods need an object of the type in the current runtime; static ones
                // run without.
                instance = Runtime.Current.FindObjectOfType(type, false);
                if (instance is null) return $"no live component of type {Words.Quote(typeName)}";
            }
            try { m.Invoke(instance, converted); }
            catch (TargetInvocationException e) { return $"{target} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}"; }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or MemberAccessException or NotSupportedException)
            {
                return $"{target} cannot be called: {e.Message}";
            }
            // The method's return value is dropped; null here means success.
            return null;
        }
        // Explains a refused number: 1e39 is finite as a double and passes Parse, but is infinite
        // as a float, so a float parameter rejects it.
        if (values.FirstOrDefault(v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && !float.IsFinite(f)) is { } big)
            return $"the number {Words.Quote(big)} is out of range for {target}";
        return $"arguments do not fit {target}";
    }

    /// <summary>
    /// Converts word by word, by parameter type. Strings must be quoted and numbers, flags and enum
    /// names must not be; enum names are case-sensitive. On false the array may be half filled and
    /// must not be used.
    /// </summary>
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
            else if (t == typeof(object))
            {
                // Taken as written: a string, a flag, a whole number or a number.
                if (quoted) result[i] = s;
                else if (s is "true" or "false") result[i] = s == "true";
                else if (int.TryParse(s, NumberStyles.Integer, inv, out var n)) result[i] = n;
                else if (double.TryParse(s, NumberStyles.Float, inv, out var d) && double.IsFinite(d)) result[i] = d;
                else return false;
            }
            else if (quoted) return false;
            else if (t == typeof(bool)) { if (s != "true" && s != "false") return false; result[i] = s == "true"; }
            else if (t == typeof(int)) { if (!int.TryParse(s, NumberStyles.Integer, inv, out var x)) return false; result[i] = x; }
            else if (t == typeof(long)) { if (!long.TryParse(s, NumberStyles.Integer, inv, out var x)) return false; result[i] = x; }
            // A number beyond float's range reads as infinity: refused like NaN.
            else if (t == typeof(float)) { if (!float.TryParse(s, NumberStyles.Float, inv, out var x) || !float.IsFinite(x)) return false; result[i] = x; }
            else if (t == typeof(double)) { if (!double.TryParse(s, NumberStyles.Float, inv, out var x) || !double.IsFinite(x)) return false; result[i] = x; }
            else if (t.IsEnum) { if (!Enum.TryParse(t, s, false, out var x)) return false; result[i] = x; }
            else return false;
        }
        return true;
    }

    /// <summary>
    /// Tries the full name in each assembly first, then the short name of types that have no
    /// namespace. Names are case-sensitive and the first match wins.
    /// </summary>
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
        // When some types cannot be loaded, the exception still carries the others, with null in
        // the gaps; those remain searchable.
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    /// <summary>
    /// Filled on the first lookup and kept for the process, so assemblies loaded afterwards are not
    /// searched.
    /// </summary>
    static List<Assembly>? assemblies;

    /// <summary>The engine's and the game's assemblies (loaded on demand from the entry assembly's references).</summary>
    static List<Assembly> GameAssemblies()
    {
        if (assemblies is not null) return assemblies;
        var seen = new Dictionary<string, Assembly>();
        void Visit(Assembly a)
        {
            var n = a.GetName().Name ?? "";
            // Skipping by name prefix also stops the walk there, so references reached only
            // through such an assembly are not followed.
            if (seen.ContainsKey(n) || n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)) return;
            // Recorded before its references are visited, so assemblies that refer to each other
            // do not recurse forever.
            seen[n] = a;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (r.Name is null || seen.ContainsKey(r.Name)) continue;
                // A reference that is missing or is not a loadable assembly is passed over, and
                // the search goes on with the rest.
                try { Visit(Assembly.Load(r)); } catch (IOException) { } catch (BadImageFormatException) { }
            }
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Visit(a);
        return assemblies = seen.Values.ToList();
    }
}
