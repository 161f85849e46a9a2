/*
 * Converts between Lua values and JSON text and exposes this to scripts as a module table. Open
 * builds that table together with two marker metatables, which the marking functions and the Codec
 * share, so tables marked by a script and tables made by decoding are recognised alike. Encoding
 * walks a value recursively through Write, which asks IsArray for the shape of each table and
 * hands objects to WriteObject. Decoding runs a forward-only reader through the recursive Push,
 * which leaves one Lua value on the stack per JSON value. Bad input surfaces as
 * LuaArgumentException.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Modules;

/// <summary>
/// The built-in module "rapidjson": <c>encode(value [, {pretty = bool, sort_keys = bool}])</c>,
/// <c>decode(text)</c>, the sentinel <c>null</c>, and <c>array(t)</c> / <c>object(t)</c> to mark tables.
/// <para>
/// Arrays versus objects: a table whose metatable has <c>__jsontype</c> "array" or "object" is written as
/// that; otherwise a non-empty table whose keys are exactly the integers 1..n is an array and anything else
/// (the empty table included) an object. Decoded arrays and objects carry the matching <c>__jsontype</c>,
/// so they encode back to the same shape. JSON null decodes to <c>rapidjson.null</c> (a light userdata),
/// which encodes as null. Object keys that are numbers are written as their decimal text; other non-string
/// keys, NaN and infinities, functions and host objects are errors, as is nesting deeper than 128.
/// </para>
/// </summary>
public static unsafe class RapidJsonModule
{
    public const string NAME = "rapidjson";
    private const int MAX_DEPTH = 128;

    /// <summary>Registers the module as a built-in of <paramref name="env"/>.</summary>
    public static void Register(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.AddBuiltin(NAME, Open);
    }

    /// <summary>
    /// Leaves the module table on top of the stack. The two metatables are captured by the codec
    /// and by the marking lambdas, so they must be created first.
    /// </summary>
    private static void Open(LuaState s)
    {
        LuaEnv env = s.Env;
        LuaTable arrayMeta = env.NewTable();
        arrayMeta.RawSet("__jsontype", "array");
        LuaTable objectMeta = env.NewTable();
        objectMeta.RawSet("__jsontype", "object");
        var codec = new Codec(arrayMeta, objectMeta);

        IntPtr L = s.Handle;
        // Room for five named entries: four functions and the null sentinel.
        lua_createtable(L, 0, 5);
        SetFunction(env, L, "encode", codec.Encode);
        SetFunction(env, L, "decode", codec.Decode);
        SetFunction(env, L, "array", st => Mark(st, arrayMeta));
        SetFunction(env, L, "object", st => Mark(st, objectMeta));
        LuaState.PushString(L, "null");
        // A light userdata with a null pointer stands for JSON null because a nil cannot be stored
        // in a table; Write recognises the same pointer.
        lua_pushlightuserdata(L, IntPtr.Zero);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Expects the target table on top of the stack. The function's host reference is disposed on
    /// return, while the entry in the table keeps the Lua function alive.
    /// </summary>
    private static void SetFunction(LuaEnv env, IntPtr L, string name, LuaHostFunction fn)
    {
        using LuaFunction f = env.CreateFunction(fn);
        LuaState.PushString(L, name);
        f.PushTo(L);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Marks the given table in place, replacing any metatable it had, and returns that same table.
    /// With no argument or nil it marks a new empty table, so array() encodes as [] where a plain
    /// empty table gives {}.
    /// </summary>
    private static int Mark(LuaState s, LuaTable meta)
    {
        IntPtr L = s.Handle;
        if (s.IsNoneOrNil(1))
        {
            lua_settop(L, 0);
            lua_createtable(L, 0, 0);
        }
        else if (s.TypeAt(1) != LuaType.Table)
        {
            throw s.ArgumentError(1, "table");
        }
        // Drops extra arguments so that the table is at index 1 and also on top once
        // lua_setmetatable has popped the metatable.
        lua_settop(L, 1);
        meta.PushTo(L);
        lua_setmetatable(L, 1);
        return 1;
    }

    private sealed class Codec(LuaTable arrayMeta, LuaTable objectMeta)
    {
        public int Encode(LuaState s)
        {
            IntPtr L = s.Handle;
            bool pretty = false, sortKeys = false;
            // A second argument that is not a table is ignored, leaving both options off.
            if (s.TypeAt(2) == LuaType.Table)
            {
                pretty = RawBool(L, 2, "pretty");
                sortKeys = RawBool(L, 2, "sort_keys");
            }
            // The options have been read, so they can go. A missing first argument becomes nil
            // here and encodes as null.
            lua_settop(L, 1);
            var buffer = new ArrayBufferWriter<byte>(256);
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, SkipValidation = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                Write(L, writer, 1, 0, sortKeys);
            }
            s.Push(buffer.WrittenSpan);
            return 1;
        }

        public int Decode(LuaState s)
        {
            ReadOnlySpan<byte> text = s.ToBytes(1);
            // Nesting beyond the limit makes the reader throw JsonException, which the catch below
            // turns into a script argument error.
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MAX_DEPTH });
            IntPtr L = s.Handle;
            try
            {
                if (!reader.Read())
                {
                    throw new LuaArgumentException("empty JSON text");
                }
                // The reader is a struct, so it goes by reference; a copy would advance without
                // moving this one.
                Push(L, ref reader);
                // Only white space may follow the root value: "1 2" is an error, not 1.
                if (reader.Read())
                {
                    throw new LuaArgumentException($"unexpected data after the JSON value at byte {reader.TokenStartIndex}");
                }
            }
            catch (JsonException e)
            {
                throw new LuaArgumentException("invalid JSON: " + e.Message);
            }
            return 1;
        }

        /// <summary>
        /// Needs a positive index, since the pushed key would shift a relative one. Lua truthiness
        /// applies, so 0 counts as true and only nil or false, or a missing key, gives false.
        /// </summary>
        private static bool RawBool(IntPtr L, int index, string key)
        {
            LuaState.PushString(L, key);
            lua_rawget(L, index);
            bool v = lua_toboolean(L, -1) != 0;
            lua_settop(L, -2);
            return v;
        }

        /// <summary>
        /// Writes the value at the index and, on normal return, leaves the stack as it was. The
        /// depth counts the tables around the value, starting at 0 for the root.
        /// </summary>
        private void Write(IntPtr L, Utf8JsonWriter w, int index, int depth, bool sortKeys)
        {
            // Recursive calls pass -1, which would point elsewhere as soon as something is pushed,
            // so the index is made absolute first.
            index = lua_absindex(L, index);
            switch (lua_type(L, index))
            {
                case LUA_TNIL:
                    w.WriteNullValue();
                    return;
                // Any other light userdata falls through to the default case and is refused.
                case LUA_TLIGHTUSERDATA when lua_touserdata(L, index) == IntPtr.Zero:
                    w.WriteNullValue();
                    return;
                case LUA_TBOOLEAN:
                    w.WriteBooleanValue(lua_toboolean(L, index) != 0);
                    return;
                case LUA_TNUMBER:
                    // Lua's integer and float subtypes are kept apart: 2 is written as 2, and 2.0
                    // goes through WriteFloat.
                    if (lua_isinteger(L, index) != 0)
                    {
                        w.WriteNumberValue(lua_tointegerx(L, index, null));
                        return;
                    }
                    double d = lua_tonumberx(L, index, null);
                    if (!double.IsFinite(d))
                    {
                        throw new LuaArgumentException("cannot encode " + d.ToString(System.Globalization.CultureInfo.InvariantCulture) + " in JSON");
                    }
                    WriteFloat(w, d);
                    return;
                case LUA_TSTRING:
                    w.WriteStringValue(Utf8(L, index));
                    return;
                case LUA_TTABLE:
                    // Tables at depths 0 to 127 pass, so 128 nested levels encode and the next one
                    // fails. This is also what ends the walk on a table that contains itself.
                    if (depth >= MAX_DEPTH)
                    {
                        throw new LuaArgumentException("tables nested too deep to encode (or a cycle)");
                    }
                    // Every level holds slots while its children are written, so each table
                    // reserves its own instead of relying on the space given to the host call.
                    if (lua_checkstack(L, 4) == 0)
                    {
                        throw new LuaArgumentException("stack overflow while encoding");
                    }
                    if (IsArray(L, index, out long n))
                    {
                        w.WriteStartArray();
                        for (long i = 1; i <= n; i++)
                        {
                            // In a table marked as an array, a hole within the raw length reads as
                            // nil and is written as null, so later elements keep their positions.
                            lua_rawgeti(L, index, i);
                            Write(L, w, -1, depth + 1, sortKeys);
                            lua_settop(L, -2);
                        }
                        w.WriteEndArray();
                    }
                    else
                    {
                        WriteObject(L, w, index, depth, sortKeys);
                    }
                    return;
                default:
                    throw new LuaArgumentException("cannot encode a " + TypeName(lua_type(L, index)) + " in JSON");
            }
        }

        /// <summary>A float keeps its kind in the text: 2.0 is written "2.0" and -0.0 "-0.0", never as an integer.</summary>
        private static void WriteFloat(Utf8JsonWriter w, double d)
        {
            // The longest round-trip text of a double, such as -1.7976931348623157E+308, has 24
            // characters, so there is room left for the ".0" suffix.
            Span<byte> text = stackalloc byte[40];
            if (!d.TryFormat(text, out int n, "R", System.Globalization.CultureInfo.InvariantCulture))
            {
                throw new LuaArgumentException("cannot encode " + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " in JSON");
            }
            // 100.0 formats as "100" and gains ".0", while 0.5 and 1E+16 already read back as
            // floats.
            if (text[..n].IndexOfAny(".Ee"u8) < 0)
            {
                ".0"u8.CopyTo(text[n..]);
                n += 2;
            }
            // The caller has ruled out NaN and infinities, so the text is a valid JSON number and
            // needs no second parse.
            w.WriteRawValue(text[..n], skipInputValidation: true);
        }

        /// <summary>
        /// Collects the keys first and fetches the values in a second pass, which allows sorting
        /// and keeps the recursive writes out of the lua_next traversal. The index must be
        /// absolute.
        /// </summary>
        private void WriteObject(IntPtr L, Utf8JsonWriter w, int index, int depth, bool sortKeys)
        {
            var keys = new List<(string Name, bool IsString, object Key)>();
            lua_pushnil(L);
            while (lua_next(L, index) != 0)
            {
                // Removes the value and leaves the key on top, both for KeyAt and for the next
                // lua_next call.
                lua_settop(L, -2);
                keys.Add(KeyAt(L, -1));
            }
            if (sortKeys)
            {
                // Ordinal order compares code units, so "10" comes before "2" and "B" before "a".
                keys.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            }
            w.WriteStartObject();
            foreach ((string name, bool isString, object key) in keys)
            {
                w.WritePropertyName(name);
                // The lookup uses the key in its own type: integer key 1 is named "1" in the text,
                // but looking up the string "1" would miss its value.
                if (isString)
                {
                    LuaState.PushString(L, (string)key);
                }
                else if (key is long l)
                {
                    lua_pushinteger(L, l);
                }
                else
                {
                    lua_pushnumber(L, (double)key);
                }
                lua_rawget(L, index);
                Write(L, w, -1, depth + 1, sortKeys);
                lua_settop(L, -2);
            }
            w.WriteEndObject();
        }

        /// <summary>
        /// Returns the JSON name, whether the key is a string, and the key itself for the later
        /// lookup. Numbers are formatted in .NET because lua_tolstring would turn the key on the
        /// stack into a string and break the running lua_next.
        /// </summary>
        private static (string, bool, object) KeyAt(IntPtr L, int index)
        {
            switch (lua_type(L, index))
            {
                case LUA_TSTRING:
                    // A key that is not UTF-8 would be replaced on the way through a .NET string and then name no value.
                    if (!System.Text.Unicode.Utf8.IsValid(Utf8(L, index)))
                    {
                        throw new LuaArgumentException("cannot encode an object key that is not valid UTF-8 in JSON");
                    }
                    string k = LuaState.ReadString(L, index);
                    return (k, true, k);
                case LUA_TNUMBER when lua_isinteger(L, index) != 0:
                    long l = lua_tointegerx(L, index, null);
                    return (l.ToString(System.Globalization.CultureInfo.InvariantCulture), false, l);
                case LUA_TNUMBER:
                    double d = lua_tonumberx(L, index, null);
                    return (d.ToString("R", System.Globalization.CultureInfo.InvariantCulture), false, d);
                default:
                    throw new LuaArgumentException("cannot encode a " + TypeName(lua_type(L, index)) + " key in JSON");
            }
        }

        /// <summary>
        /// Decides the shape of a table, with a recognised __jsontype taking precedence over the
        /// keys. n is the raw length in either case, but Write uses it only when the result is
        /// true. The index must be absolute.
        /// </summary>
        private bool IsArray(IntPtr L, int index, out long n)
        {
            n = (long)lua_rawlen(L, index);
            if (lua_getmetatable(L, index) != 0)
            {
                LuaState.PushString(L, "__jsontype");
                lua_rawget(L, -2);
                // Any other marker value, or one that is not a string, falls through to the key
                // count.
                string? kind = lua_type(L, -1) == LUA_TSTRING ? LuaState.ReadString(L, -1) : null;
                // Pops both the metatable and the field read from it.
                lua_settop(L, -3);
                if (kind == "array")
                {
                    return true;
                }
                if (kind == "object")
                {
                    return false;
                }
            }
            long count = 0;
            lua_pushnil(L);
            while (lua_next(L, index) != 0)
            {
                lua_settop(L, -2);
                if (lua_isinteger(L, -1) == 0)
                {
                    // Leaving the loop early means the key is still on the stack and has to be
                    // popped; a loop that runs out leaves nothing behind.
                    lua_settop(L, -2);
                    return false;
                }
                long k = lua_tointegerx(L, -1, null);
                if (k < 1 || k > n)
                {
                    lua_settop(L, -2);
                    return false;
                }
                count++;
            }
            // The keys are distinct integers within 1..n, so a count of n means none is missing.
            // {10, 20} gives 2 and 2, an array; an empty table has count 0 and is an object.
            return count > 0 && count == n;
        }

        /// <summary>
        /// Pushes exactly one value for the current token and, on return, leaves the reader on that
        /// value's last token, so the caller's next Read moves past it.
        /// </summary>
        private void Push(IntPtr L, ref Utf8JsonReader r)
        {
            if (lua_checkstack(L, 4) == 0)
            {
                throw new LuaArgumentException("stack overflow while decoding");
            }
            switch (r.TokenType)
            {
                case JsonTokenType.Null:
                    lua_pushlightuserdata(L, IntPtr.Zero);
                    return;
                case JsonTokenType.True:
                    lua_pushboolean(L, 1);
                    return;
                case JsonTokenType.False:
                    lua_pushboolean(L, 0);
                    return;
                case JsonTokenType.Number:
                    // 2 becomes an integer; 2.0, 1e2 and whole numbers beyond 64 bits, such as
                    // 9223372036854775808, become floats.
                    if (r.TryGetInt64(out long l))
                    {
                        lua_pushinteger(L, l);
                    }
                    else
                    {
                        lua_pushnumber(L, r.GetDouble());
                    }
                    return;
                case JsonTokenType.String:
                    PushUtf8(L, ref r);
                    return;
                case JsonTokenType.StartArray:
                    lua_createtable(L, 0, 0);
                    arrayMeta.PushTo(L);
                    // The marker is set even when no elements follow, so that [] encodes back as
                    // [] and not as {}.
                    lua_setmetatable(L, -2);
                    long i = 0;
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        Push(L, ref r);
                        // Lua arrays start at 1, hence the increment before use. A null element is
                        // stored as the sentinel, so [1,null,3] keeps three entries without a
                        // hole.
                        lua_rawseti(L, -2, ++i);
                    }
                    return;
                case JsonTokenType.StartObject:
                    lua_createtable(L, 0, 0);
                    objectMeta.PushTo(L);
                    lua_setmetatable(L, -2);
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        // The current token is the property name; the Read after it moves on to
                        // the value. If a name repeats, the later value replaces the earlier one.
                        PushUtf8(L, ref r);
                        r.Read();
                        Push(L, ref r);
                        lua_rawset(L, -3);
                    }
                    return;
                default:
                    throw new LuaArgumentException("unexpected JSON token " + r.TokenType);
            }
        }

        private static void PushUtf8(IntPtr L, ref Utf8JsonReader r)
        {
            // Without escapes the token's bytes are already the final text, so Lua can copy them
            // straight from the input.
            if (!r.ValueIsEscaped && !r.HasValueSequence)
            {
                ReadOnlySpan<byte> raw = r.ValueSpan;
                fixed (byte* p = raw)
                {
                    lua_pushlstring(L, p, (nuint)raw.Length);
                }
                return;
            }
            byte[] rented = ArrayPool<byte>.Shared.Rent(checked((int)(r.HasValueSequence ? r.ValueSequence.Length : r.ValueSpan.Length)));
            try
            {
                int n = r.CopyString(rented);
                fixed (byte* p = rented)
                {
                    lua_pushlstring(L, p, (nuint)n);
                }
            }
            finally
            {
                // lua_pushlstring has made its own copy by now, so the buffer can go back to the
                // pool, also when unescaping throws.
                ArrayPool<byte>.Shared.Return(rented);
            }
        }

        /// <summary>
        /// The span points into Lua's own memory, so it must be used while the string is still on
        /// the stack. Callers check for a string first, because lua_tolstring converts a number in
        /// place.
        /// </summary>
        private static ReadOnlySpan<byte> Utf8(IntPtr L, int index)
        {
            nuint len;
            byte* p = lua_tolstring(L, index, &len);
            return new ReadOnlySpan<byte>(p, checked((int)len));
        }

        /// <summary>
        /// The cast works because LuaType uses the same numbers as the native type constants; 6
        /// gives "function".
        /// </summary>
        private static string TypeName(int t) => ((LuaType)t).ToString().ToLowerInvariant();
    }
}
