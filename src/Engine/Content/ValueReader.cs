/*
 * Turns parsed content nodes into ValuePlan objects for settings of a given .NET type. Read is the
 * hub: KindOf sorts the type into a Kind, Read hands the node to the matching reader, and lists
 * and records call back into Read for their parts, with ReadFields pairing mapping keys with
 * fields by name. A reader returns a plan, or null for a value that cannot be used, and a
 * container with one unusable part is itself refused after the remaining parts have been read.
 * Plain values are converted here, while references only store a path or file and are checked and
 * resolved later by the plan's Validate and Evaluate. The shared state is three caches keyed by
 * type, held in concurrent dictionaries.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace HoleDefence.Engine.Content;

/// <summary>
/// Reads a content value for a setting of a given type. Every fault is reported at the value's
/// line and the reader goes on, so one pass finds every error of a file.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// The same dictionary instance goes to each caller that asks for a type, so callers must only
    /// read it. The inner Dictionary is not built for concurrent writes.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_fieldMaps = new();

    /// <summary>The authored fields of a type by name.</summary>
    public static Dictionary<string, FieldInfo> Fields(Type type) => s_fieldMaps.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // TryAdd keeps the first field when AuthoredFields yields a name twice; Add would throw on
        // the second.
        foreach (var f in ComponentTypeInfo.AuthoredFields(t)) map.TryAdd(f.Name, f);
        return map;
    });

    /// <summary>
    /// Null means that the value was refused, not that the setting is empty: an empty setting gets
    /// a plan of its own, such as a ConstPlan holding null. Callers must keep the two apart. The
    /// text in what is the label used in messages and grows on the way down, for example from
    /// Turret.targets to Turret.targets[2].
    /// </summary>
    public static ValuePlan? Read(ContentNode node, Type type, string what, ReadContext ctx, int depth)
    {
        // Each list or record level adds one to depth. The setting's type does not bound the
        // nesting, since a record can hold a list of its own type, so this limit is what ends the
        // recursion before the stack runs out.
        if (depth > ContentLimits.MaxDepth)
        {
            ctx.Error(node, $"{what}: values nest too deeply");
            return null;
        }
        // A ContentValueException thrown by a reader becomes an error at this node. Because nested
        // values pass through their own Read, the innermost call catches it and the siblings of
        // the bad value are still read.
        try
        {
            switch (KindOf(type))
            {
                case Kind.String: return ReadString(node, what, ctx);
                case Kind.Bool:
                    // The lambda answers null for any other spelling, which Scalar turns into the
                    // error, so yes, on or 1 are refused.
                    return Scalar(node, what, ctx, "true or false", s => s switch
                    {
                        "true" or "True" or "TRUE" => true,
                        "false" or "False" or "FALSE" => false,
                        _ => null,
                    });
                case Kind.Enum: return ReadEnum(node, type, what, ctx);
                case Kind.Integer: return ReadInteger(node, type, what, ctx);
                case Kind.Real:
                    // The range is tested before narrowing, because 1e39 is a finite double but
                    // would become infinity as a float. The cast to object boxes the value as a
                    // float: a conditional mixing float and double would widen to double, and
                    // reflection refuses to store a boxed double in a float field.
                    return Scalar(node, what, ctx, "a number", s => ParseReal(s) is { } d
                        ? (type == typeof(float) ? (Math.Abs(d) <= float.MaxValue ? (object)(float)d : null) : d)
                        : null);
                case Kind.Vector2: return Floats(node, what, ctx, 2, 2, v => new Vector2(v[0], v[1]), "a list of two numbers [x, y]");
                case Kind.Vector3: return Floats(node, what, ctx, 3, 3, v => new Vector3(v[0], v[1], v[2]), "a list of three numbers [x, y, z]");
                case Kind.Vector4: return Floats(node, what, ctx, 4, 4, v => new Vector4(v[0], v[1], v[2], v[3]), "a list of four numbers [x, y, z, w]");
                case Kind.Quaternion: return ReadRotation(node, what, ctx);
                case Kind.Color: return ReadColor(node, what, ctx);
                case Kind.LayerMask: return ReadLayerMask(node, what, ctx);
                case Kind.Slot: return SlotReader.Read(node, type, what, ctx, depth);
                case Kind.Asset: return ReadAssetRef(node, type, what, ctx);
                case Kind.Media: return ReadMedia(node, type, what, ctx);
                case Kind.ObjectRef: return ReadObjectRef(node, type, what, ctx);
                case Kind.Array: return ReadList(node, type, type.GetElementType()!, what, ctx, depth);
                case Kind.List: return ReadList(node, type, type.GetGenericArguments()[0], what, ctx, depth);
                case Kind.Record: return ReadRecord(node, type, what, ctx, depth);
            }
            // Only Kind.Unsupported gets here, as the other kinds return from the switch. A new
            // Kind without a case would also end in this message.
            ctx.Error(node, $"{what}: settings of type {type.Name} cannot be written in content");
            return null;
        }
        catch (ContentValueException e)
        {
            ctx.Error(node, $"{what}: {e.Message}");
            return null;
        }
    }

    private enum Kind { Unsupported, String, Bool, Enum, Integer, Real, Vector2, Vector3, Vector4, Quaternion, Color, LayerMask, Slot, Asset, Media, ObjectRef, Array, List, Record }

    /// <summary>
    /// In KindOf the first matching test wins, so the order counts. Interface types are taken as
    /// object references before the list test is reached: a setting of type IList&lt;int&gt; is an
    /// ObjectRef, and only one-dimensional arrays and List&lt;T&gt; itself are read as lists.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Kind> s_kinds = new();

    /// <summary>How a type is read, worked out once per type.</summary>
    private static Kind KindOf(Type type) => s_kinds.GetOrAdd(type, static t =>
        t == typeof(string) ? Kind.String
        : t == typeof(bool) ? Kind.Bool
        : t.IsEnum ? Kind.Enum
        : IsInteger(t) ? Kind.Integer
        : t == typeof(float) || t == typeof(double) ? Kind.Real
        : t == typeof(Vector2) ? Kind.Vector2
        : t == typeof(Vector3) ? Kind.Vector3
        : t == typeof(Vector4) ? Kind.Vector4
        : t == typeof(Quaternion) ? Kind.Quaternion
        : t == typeof(Color) ? Kind.Color
        : t == typeof(LayerMask) ? Kind.LayerMask
        : typeof(EventSlotBase).IsAssignableFrom(t) ? Kind.Slot
        : typeof(DataAsset).IsAssignableFrom(t) ? Kind.Asset
        : typeof(MediaAsset).IsAssignableFrom(t) ? Kind.Media
        : t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface || t == typeof(EngineObject) ? Kind.ObjectRef
        : t.IsArray && t.GetArrayRank() == 1 ? Kind.Array
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? Kind.List
        : Records.IsRecord(t) ? Kind.Record
        : Kind.Unsupported);

    /// <summary>
    /// Keep this in step with the switch in ReadInteger: its default arm casts to ushort, so a type
    /// added here without a case there would be boxed as the wrong type.
    /// </summary>
    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    // ---- scalars ----

    private static ValuePlan? Scalar(ContentNode node, string what, ReadContext ctx, string expected, Func<string, object?> parse)
    {
        // An explicit null is refused here, unlike in ReadString, ReadLayerMask and the reference
        // readers, which take it as an empty value.
        if (!node.IsScalar || node.IsNull)
        {
            ctx.Error(node, $"{what}: expects {expected}, got {node.Describe()}");
            return null;
        }
        var v = parse(node.Text.Trim());
        if (v is null)
        {
            ctx.Error(node, $"{what}: expects {expected}, got {node.Describe()}");
            return null;
        }
        return new ConstPlan(node, v);
    }

    /// <summary>
    /// Null becomes an empty text, so a string setting written in content does not end up holding
    /// null. ConstPlan.IsEmpty counts both as empty. The text is kept untrimmed, since spaces may
    /// be part of it.
    /// </summary>
    private static ValuePlan? ReadString(ContentNode node, string what, ReadContext ctx)
    {
        if (!node.IsScalar)
        {
            ctx.Error(node, $"{what}: expects a text, got {node.Describe()}");
            return null;
        }
        return new ConstPlan(node, node.IsNull ? "" : node.Text);
    }

    internal static double? ParseReal(string s)
    {
        if (s.Length is 0 or > 64) return null;
        // The invariant culture makes the point the decimal sign on every machine. TryParse also
        // accepts NaN and Infinity, and IsFinite turns those away along with numbers too large for
        // a double.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return null;
        return d;
    }

    private static ValuePlan? ReadInteger(ContentNode node, Type type, string what, ReadContext ctx)
    {
        // The length is tested before trimming, so surrounding spaces count towards the 40
        // characters.
        if (!node.IsScalar || node.IsNull || node.Text.Length > 40)
        {
            ctx.Error(node, $"{what}: expects a whole number, got {node.Describe()}");
            return null;
        }
        var s = node.Text.Trim();
        // A decimal holds every 64-bit integer exactly, where a double starts rounding above 2^53.
        // Exponents and a decimal point are allowed as long as the result is whole: 1e3 gives 1000
        // and 2.0 gives 2, but 2.5 differs from its truncation 2 and is refused.
        if (!decimal.TryParse(s, NumberStyles.Integer | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var d)
            || d != decimal.Truncate(d))
        {
            ctx.Error(node, $"{what}: expects a whole number, got {node.Describe()}");
            return null;
        }
        // Explicit conversions from decimal throw OverflowException even in unchecked code, so the
        // casts double as the range check: 300 for a byte, or -1 for a uint, lands in the catch.
        // The box must have the field's exact integer type.
        try
        {
            object v = Type.GetTypeCode(type) switch
            {
                TypeCode.Int32 => (int)d,
                TypeCode.Int64 => (long)d,
                TypeCode.Int16 => (short)d,
                TypeCode.Byte => (byte)d,
                TypeCode.SByte => (sbyte)d,
                TypeCode.UInt32 => (uint)d,
                TypeCode.UInt64 => (ulong)d,
                _ => (ushort)d,
            };
            return new ConstPlan(node, v);
        }
        catch (OverflowException)
        {
            ctx.Error(node, $"{what}: {ContentNode.Shorten(s)} is out of range for {TypeLabel(type)}");
            return null;
        }
    }

    /// <summary>
    /// Only for the out-of-range message; types without an arm show their .NET name, such as Int16.
    /// </summary>
    private static string TypeLabel(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Int32 => "a 32-bit whole number",
        TypeCode.Int64 => "a 64-bit whole number",
        TypeCode.Byte => "a byte (0 to 255)",
        _ => t.Name,
    };

    /// <summary>
    /// Names keeps the list for messages and hints, and Values maps each name to its boxed value.
    /// The boxes are shared by the plans that use them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (string[] Names, Dictionary<string, object> Values)> s_enums = new();

    private static ValuePlan? ReadEnum(ContentNode node, Type type, string what, ReadContext ctx)
    {
        var (names, values) = s_enums.GetOrAdd(type, static t =>
        {
            var n = Enum.GetNames(t);
            return (n, n.ToDictionary(x => x, x => Enum.Parse(t, x), StringComparer.Ordinal));
        });
        // The exact text is looked up first, which settles the usual case without trimming or
        // searching the names. Numbers are not names, so 2 is refused even where a member has that
        // value.
        if (node.IsScalar && !node.IsNull && values.TryGetValue(node.Text, out var direct)) return new ConstPlan(node, direct);
        bool flags = type.IsDefined(typeof(FlagsAttribute));
        // A flags type can be written as a list whose values are OR-ed: with A = 1 and C = 4, [A,
        // C] gives 5, and an empty list gives 0. A list for an enum without the Flags attribute
        // falls through to the error at the end.
        if (flags && node.IsSequence)
        {
            ulong bits = 0;
            bool ok = true;
            foreach (var item in node.Items)
            {
                if (item.IsScalar && names.Contains(item.Text, StringComparer.Ordinal))
                    bits |= Convert.ToUInt64(Enum.Parse(type, item.Text), CultureInfo.InvariantCulture);
                else
                {
                    ctx.Error(item, $"{what}: {item.Describe()} is not one of {type.Name}: {string.Join(", ", names)}");
                    // The loop goes on after a bad name so the others are reported too, but the
                    // value as a whole is refused.
                    ok = false;
                }
            }
            return ok ? new ConstPlan(node, Enum.ToObject(type, bits)) : null;
        }
        if (node.IsScalar && !node.IsNull && names.Contains(node.Text.Trim(), StringComparer.Ordinal))
            return new ConstPlan(node, Enum.Parse(type, node.Text.Trim()));
        // A match that differs only in case is not accepted, only offered as the spelling to
        // write.
        var hint = node.IsScalar ? names.FirstOrDefault(n => string.Equals(n, node.Text.Trim(), StringComparison.OrdinalIgnoreCase)) : null;
        ctx.Error(node, hint is not null
            ? $"{what}: {node.Describe()} is not a {type.Name}; names are case-sensitive: write '{hint}'"
            : $"{what}: {node.Describe()} is not one of {type.Name}: {ContentNode.Shorten(string.Join(", ", names))}");
        return null;
    }

    // ---- vectors, rotations, colours ----

    /// <summary>A list of numbers, or a mapping with x, y, z, w keys.</summary>
    internal static float[]? ReadFloats(ContentNode node, string what, ReadContext ctx, int min, int max, string expected, string keys = "xyzw")
    {
        var values = new List<float>(4);
        if (node.IsSequence)
        {
            if (node.Items.Count < min || node.Items.Count > max)
            {
                ctx.Error(node, $"{what}: expects {expected}, got a list of {node.Items.Count}");
                return null;
            }
            bool ok = true;
            foreach (var item in node.Items)
            {
                if (item.IsScalar && !item.IsNull && ParseReal(item.Text.Trim()) is { } d && Math.Abs(d) <= float.MaxValue) values.Add((float)d);
                else
                {
                    ctx.Error(item, $"{what}: expects a number, got {item.Describe()}");
                    ok = false;
                }
            }
            return ok ? [.. values] : null;
        }
        if (node.IsMapping)
        {
            bool ok = true;
            // Keys that are not written stay 0. The array has max places, so a key's position in
            // keys is also its index here.
            var found = new float[max];
            int count = 0;
            foreach (var (k, v) in node.Pairs)
            {
                // The position must also be below max: z is at index 2 in xyzw and is refused for
                // a Vector2, whose max is 2.
                int i = k.Text.Length == 1 ? keys.IndexOf(k.Text[0], StringComparison.Ordinal) : -1;
                if (i < 0 || i >= max)
                {
                    ctx.Error(k, $"{what}: '{ContentNode.Shorten(k.Text)}' is not one of {string.Join(", ", keys[..max].ToCharArray())}");
                    ok = false;
                    continue;
                }
                // Count is the highest index written plus one, not the number of keys.
                if (v.IsScalar && !v.IsNull && ParseReal(v.Text.Trim()) is { } d && Math.Abs(d) <= float.MaxValue) { found[i] = (float)d; count = Math.Max(count, i + 1); }
                else
                {
                    ctx.Error(v, $"{what}: expects a number, got {v.Describe()}");
                    ok = false;
                }
            }
            // For a Vector2, {y: 2} gives count 2 and is read as (0, 2), while {x: 1} gives count
            // 1 and is refused. Gaps below the highest key are filled with 0, but the key at
            // position min or a later one has to be there.
            if (ok && count < min)
            {
                ctx.Error(node, $"{what}: expects {expected}");
                return null;
            }
            // The length tells callers whether the fourth number was given: a colour written with
            // r, g and b comes back with length 3, and one written only with a comes back with
            // length 4 and zeros before it.
            return ok ? found[..Math.Max(count, min)] : null;
        }
        ctx.Error(node, $"{what}: expects {expected}, got {node.Describe()}");
        return null;
    }

    /// <summary>
    /// The vector kinds pass the same number for min and max, so make can index the array without
    /// checking its length.
    /// </summary>
    private static ValuePlan? Floats(ContentNode node, string what, ReadContext ctx, int min, int max, Func<float[], object> make, string expected)
    {
        var v = ReadFloats(node, what, ctx, min, max, expected);
        return v is null ? null : new ConstPlan(node, make(v));
    }

    /// <summary>Three numbers are Euler angles in degrees (z, x, y order); four are a quaternion;
    /// {euler: [...]} and {quaternion: [...]} say it outright.</summary>
    internal static Quaternion? ReadRotationValue(ContentNode node, string what, ReadContext ctx)
    {
        // This has to come before the plain reading, because ReadFloats would refuse euler and
        // quaternion as unknown keys. A mapping with more than one pair is left to ReadFloats.
        if (node.IsMapping && node.Pairs.Count == 1 && node.Pairs[0].Key.Text is "euler" or "quaternion")
        {
            var (k, v) = node.Pairs[0];
            if (k.Text == "euler")
                return ReadFloats(v, what, ctx, 3, 3, "three angles in degrees [x, y, z]") is { } e ? EulerMath.FromEuler(e[0], e[1], e[2]) : null;
            return ReadFloats(v, what, ctx, 4, 4, "four numbers [x, y, z, w]") is { } q ? Normalized(q, v, what, ctx) : null;
        }
        var f = ReadFloats(node, what, ctx, 3, 4, "three angles in degrees [x, y, z] or a quaternion [x, y, z, w]");
        if (f is null) return null;
        // The length alone decides the meaning. A mapping with a w key has length 4 and is a
        // quaternion, even if the other three are missing; x, y and z alone are angles.
        return f.Length == 3 ? EulerMath.FromEuler(f[0], f[1], f[2]) : Normalized(f, node, what, ctx);
    }

    private static Quaternion? Normalized(float[] q, ContentNode node, string what, ReadContext ctx)
    {
        var quat = new Quaternion(q[0], q[1], q[2], q[3]);
        float len = quat.Length();
        // The test is negated so that NaN fails it as well, and IsFinite refuses components so
        // large that their squares overflow a float. Dividing by such a length would not give a
        // rotation. Other lengths are accepted and scaled: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        if (!(len > 1e-6f) || !float.IsFinite(len))
        {
            ctx.Error(node, $"{what}: a quaternion of length 0 is not a rotation");
            return null;
        }
        return Quaternion.Normalize(quat);
    }

    private static ValuePlan? ReadRotation(ContentNode node, string what, ReadContext ctx) =>
        ReadRotationValue(node, what, ctx) is { } q ? new ConstPlan(node, q) : null;

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, {r:, g:, b:, a:}, or "#RRGGBB" / "#RRGGBBAA".</summary>
    private static ValuePlan? ReadColor(ContentNode node, string what, ReadContext ctx)
    {
        if (node.IsScalar && node.Text.StartsWith('#'))
        {
            var hex = node.Text.AsSpan(1);
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                // Six digits are moved up one byte and given full alpha, so both forms unpack
                // alike: #FF8000 becomes FF8000FF, which is red 1, green 128/255, blue 0, alpha 1.
                if (hex.Length == 6) rgba = (rgba << 8) | 0xFF;
                return new ConstPlan(node, new Color((rgba >> 24 & 0xFF) / 255f, (rgba >> 16 & 0xFF) / 255f, (rgba >> 8 & 0xFF) / 255f, (rgba & 0xFF) / 255f));
            }
            ctx.Error(node, $"{what}: {node.Describe()} is not a colour: write #RRGGBB or #RRGGBBAA");
            return null;
        }
        var v = ReadFloats(node, what, ctx, 3, 4, "a colour [r, g, b] or [r, g, b, a] (0 to 1) or \"#RRGGBB\"", "rgba");
        if (v is null) return null;
        // A colour without a fourth number is opaque.
        return new ConstPlan(node, new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f));
    }

    /// <summary>A list of layer names or numbers, one name, Everything, Nothing, or the mask as a number.</summary>
    private static ValuePlan? ReadLayerMask(ContentNode node, string what, ReadContext ctx)
    {
        if (node.IsNull) return new ConstPlan(node, new LayerMask(0));
        if (node.IsScalar)
        {
            var t = node.Text.Trim();
            // -1 has all 32 bits set, one for each layer.
            if (t == "Everything") return new ConstPlan(node, new LayerMask(-1));
            if (t == "Nothing") return new ConstPlan(node, new LayerMask(0));
            // A bare number is the whole mask, whereas a number inside a list is a layer index: 3
            // selects layers 0 and 1, but [3] selects layer 3, which is mask 8. The range admits
            // the signed and the unsigned spelling, and the unchecked cast keeps the bits, so -1
            // and 4294967295 give the same mask.
            if (long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n >= int.MinValue && n <= uint.MaxValue)
                return new ConstPlan(node, new LayerMask(unchecked((int)n)));
            // Names come after numbers, so outside a list a layer named with digits only would be
            // taken as a mask.
            int l = ctx.Session.Settings.NameToLayer(t);
            if (l >= 0) return new ConstPlan(node, new LayerMask(1 << l));
            ctx.Error(node, $"{what}: unknown layer {node.Describe()}: write layer names from build.yaml, e.g. [Enemy, Wall]");
            return null;
        }
        if (!node.IsSequence)
        {
            ctx.Error(node, $"{what}: expects a list of layers such as [Enemy, Wall], got {node.Describe()}");
            return null;
        }
        int mask = 0;
        bool ok = true;
        foreach (var item in node.Items)
        {
            int layer = -1;
            // Numbers stop at 31 because C# uses only the low five bits of a shift count, so 1 <<
            // 32 would select layer 0. NumberStyles.None refuses signs and spaces; text that fails
            // here is tried as a layer name.
            if (item.IsScalar && int.TryParse(item.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i <= 31) layer = i;
            else if (item.IsScalar) layer = ctx.Session.Settings.NameToLayer(item.Text);
            if (layer < 0)
            {
                ctx.Error(item, $"{what}: unknown layer {item.Describe()}: layer names are listed in build.yaml");
                ok = false;
            }
            else mask |= 1 << layer;
        }
        return ok ? new ConstPlan(node, new LayerMask(mask)) : null;
    }

    // ---- references ----

    /// <summary>The file path of a reference, normalised and checked to stay inside content.</summary>
    internal static string? FilePath(ContentNode node, string what, ReadContext ctx)
    {
        if (!node.IsScalar || node.IsNull)
        {
            ctx.Error(node, $"{what}: expects a file path inside the content folder, got {node.Describe()}");
            return null;
        }
        var p = ContentPaths.Normalize(node.Text, out var problem);
        // A null result has been reported by the time it is returned, so callers just pass it on
        // without an error of their own.
        if (p is null) ctx.Error(node, $"{what}: {problem}");
        return p;
    }

    private static ValuePlan? ReadAssetRef(ContentNode node, Type type, string what, ReadContext ctx)
    {
        if (node.IsNull) return new ConstPlan(node, null);
        var pathNode = node;
        if (node.IsMapping)
        {
            if (node.Pairs.Count != 1 || node["asset"] is not { } a)
            {
                ctx.Error(node, $"{what}: expects a data asset file path (or {{asset: path}})");
                return null;
            }
            // From here on the path's own node is used, so errors and the plan point at the path
            // rather than at the mapping around it.
            pathNode = a;
        }
        var path = FilePath(pathNode, what, ctx);
        if (path is null) return null;
        var file = ctx.Session.GetAsset(path, pathNode, what, ctx);
        // The asset's type is not compared with the setting here: AssetRefPlan.Validate does that
        // once File.Type is known, and Evaluate hands out File.Built.
        return file is null ? null : new AssetRefPlan(pathNode, file, type);
    }

    private static ValuePlan? ReadMedia(ContentNode node, Type type, string what, ReadContext ctx)
    {
        if (node.IsNull) return new ConstPlan(node, null);
        // A mapping of another shape stays as it is, and FilePath then refuses it because it is
        // not a scalar.
        var pathNode = node.IsMapping && node.Pairs.Count == 1 && node["media"] is { } m ? m : node;
        var path = FilePath(pathNode, what, ctx);
        if (path is null) return null;
        // The wanted type goes to the session here, as MediaPlan has no Validate of its own that
        // could compare it later.
        var file = ctx.Session.GetMedia(path, type, pathNode, what, ctx);
        return file is null ? null : new MediaPlan(pathNode, file);
    }

    /// <summary>
    /// An object of this file by path ("Hero/Gun"), or a mapping: {object: path, index: n},
    /// {template: file}, {asset: file}. The setting's type picks the object, its transform or its
    /// component (the n-th of that type, first by default).
    /// </summary>
    internal static ValuePlan? ReadObjectRef(ContentNode node, Type type, string what, ReadContext ctx)
    {
        if (node.IsNull) return new ConstPlan(node, null);
        if (node.IsScalar) return ObjectPath(node, node, type, 0, what, ctx);
        if (!node.IsMapping)
        {
            ctx.Error(node, $"{what}: expects an object path or {{template: file}}, got {node.Describe()}");
            return null;
        }
        int index = 0;
        ContentNode? obj = null, template = null, asset = null;
        bool ok = true;
        foreach (var (k, v) in node.Pairs)
        {
            switch (k.Text)
            {
                case "object": obj = v; break;
                case "template": template = v; break;
                case "asset": asset = v; break;
                case "index":
                    // TryParse writes straight into index, so a refused value can leave a number
                    // there. It is not used, because ok is false by then and the method returns
                    // before index is read.
                    if (v.IsScalar && int.TryParse(v.Text, NumberStyles.None, CultureInfo.InvariantCulture, out index) && index < 1000) break;
                    ctx.Error(v, $"{what}: index expects a whole number from 0, got {v.Describe()}");
                    ok = false;
                    break;
                default:
                    ctx.Error(k, $"{what}: unknown key '{ContentNode.Shorten(k.Text)}' in a reference (object, template, asset, index)");
                    ok = false;
                    break;
            }
        }
        int kinds = (obj is null ? 0 : 1) + (template is null ? 0 : 1) + (asset is null ? 0 : 1);
        if (kinds != 1)
        {
            // A misspelt key such as {objct: Hero} has already been reported and also leaves no
            // kind set, so the second message is held back.
            if (ok) ctx.Error(node, $"{what}: a reference names exactly one of object, template or asset");
            return null;
        }
        // Needed for a mapping that names one kind but has a bad key or index beside it.
        if (!ok) return null;
        if (obj is not null) return ObjectPath(node, obj, type, index, what, ctx);
        if (template is not null)
        {
            var path = FilePath(template, what, ctx);
            if (path is null) return null;
            // Read only sends types that KindOf sorts as ObjectRef, but this method can be called
            // directly with another type, so the type is tested again.
            if (!(type == typeof(SceneObject) || type == typeof(Transform) || type == typeof(EngineObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface))
            {
                ctx.Error(node, $"{what}: a {type.Name} setting cannot hold a template");
                return null;
            }
            var file = ctx.Session.GetTemplate(path, template, what, ctx, forReference: true);
            // Whether the root has the wanted component, and enough of them for index, is left to
            // TemplateRefPlan.Validate.
            return file is null ? null : new TemplateRefPlan(template, file, type, index);
        }
        var assetPath = FilePath(asset!, what, ctx);
        if (assetPath is null) return null;
        var af = ctx.Session.GetAsset(assetPath, asset!, what, ctx);
        return af is null ? null : new AssetRefPlan(asset!, af, type);
    }

    /// <summary>
    /// Only the form of the path is checked here. The object is looked up by ObjectRefPlan after
    /// the files are read, so a path may name an object written further down. Errors about the path
    /// use pathNode, and at is the whole value.
    /// </summary>
    private static ValuePlan? ObjectPath(ContentNode at, ContentNode pathNode, Type type, int index, string what, ReadContext ctx)
    {
        if (!pathNode.IsScalar || pathNode.IsNull || pathNode.Text.Length == 0)
        {
            ctx.Error(pathNode, $"{what}: expects an object path such as \"Hero/Gun\", got {pathNode.Describe()}");
            return null;
        }
        if (ctx.InAsset)
        {
            ctx.Error(pathNode, $"{what}: a data asset cannot name objects of a scene (name a template with {{template: file}})");
            return null;
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            ctx.Error(at, $"{what}: expects a data asset file");
            return null;
        }
        // Outer slashes are dropped so that /Hero/Gun/ and Hero/Gun look up the same path in the
        // scope.
        return new ObjectRefPlan(pathNode, pathNode.Text.Trim('/'), type, index);
    }

    // ---- lists and records ----

    private static ValuePlan? ReadList(ContentNode node, Type listType, Type elementType, string what, ReadContext ctx, int depth)
    {
        // Null gives an empty list, not a null one, and ListPlan.IsEmpty still reports it as
        // empty.
        if (node.IsNull) return new ListPlan(node, listType, elementType, []);
        if (!node.IsSequence)
        {
            ctx.Error(node, $"{what}: expects a list, got {node.Describe()}");
            return null;
        }
        var items = new ValuePlan[node.Items.Count];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            var item = Read(node.Items[i], elementType, $"{what}[{i}]", ctx, depth + 1);
            // A failed item leaves a null hole in the array, which is why the array is only handed
            // on when ok is still true.
            if (item is null) ok = false;
            else items[i] = item;
        }
        return ok ? new ListPlan(node, listType, elementType, items) : null;
    }

    private static ValuePlan? ReadRecord(ContentNode node, Type type, string what, ReadContext ctx, int depth)
    {
        // A struct cannot hold null, so it gets a record with no fields set; for a class the
        // setting itself becomes null.
        if (node.IsNull) return type.IsValueType ? new RecordPlan(node, type, []) : new ConstPlan(node, null);
        if (!node.IsMapping)
        {
            ctx.Error(node, $"{what}: expects a mapping of {type.Name} settings, got {node.Describe()}");
            return null;
        }
        // The level is added here because ReadFields passes its depth on to Read unchanged.
        var sets = ReadFields(node, type, what, ctx, depth + 1);
        return sets is null ? null : new RecordPlan(node, type, sets);
    }

    /// <summary>Reads a mapping of setting name to value for a type (a component, asset or record).</summary>
    public static FieldSet[]? ReadFields(ContentNode map, Type type, string owner, ReadContext ctx, int depth)
    {
        var fields = Fields(type);
        var sets = new List<FieldSet>(map.Pairs.Count);
        bool ok = true;
        foreach (var (k, v) in map.Pairs)
        {
            // Names must match in case. An unknown one is reported with a hint, and the remaining
            // pairs are still read.
            if (!fields.TryGetValue(k.Text, out var field))
            {
                // Without this a component's own settings would name the type twice, as in "Gun:
                // Gun has no setting".
                var prefix = owner == type.Name ? "" : owner + ": ";
                ctx.Error(k, $"{prefix}{type.Name} has no setting '{ContentNode.Shorten(k.Text)}'{SuggestField(fields.Keys, k.Text)}");
                ok = false;
                continue;
            }
            var plan = Read(v, field.FieldType, $"{owner}.{field.Name}", ctx, depth);
            if (plan is null) ok = false;
            else sets.Add(new FieldSet(field, plan, k));
        }
        // Only the settings that were written are returned, in the order of the mapping. The
        // others keep the value the object is created with.
        return ok ? [.. sets] : null;
    }

    internal static string SuggestField(IEnumerable<string> names, string name)
    {
        if (name.Length > 100) return "";
        var upper = name.ToUpperInvariant();
        // Both sides are upper-cased, so a mistake in case alone has distance 0. The sort is
        // stable, so the earlier name wins a tie, and with no names at all the result is a default
        // pair whose n is null.
        var best = names.Select(n => (n, d: ValidateContext.Distance(n.ToUpperInvariant(), upper))).OrderBy(p => p.d).FirstOrDefault();
        // The allowed distance grows with the length: 2 for a name of 5 letters, 4 for one of 12.
        // Thus sped, one edit away from speed, gets a hint, while names that share little get
        // none.
        return best.n is not null && best.d <= Math.Max(2, name.Length / 3) ? $" (did you mean '{best.n}'?)" : "";
    }
}
