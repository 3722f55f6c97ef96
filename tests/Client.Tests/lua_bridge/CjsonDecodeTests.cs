/*
 * Passes JSON through the scripts' cjson.decode in a Lua environment and checks both the text that
 * comes back and its length in bytes.
 */
using Client.LuaBridge;

namespace Client.Tests.LuaBridge;

/// <summary>Texts and keys of decoded JSON reach the scripts as their exact bytes, escaped or not; text that is not UTF-8 fails.</summary>
[Collection("Engine")]
public sealed class CjsonDecodeTests : IDisposable
{
    readonly LuaTestEnv _env = new(startMain: false);

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("""{"name":"plain"}""", "name", "plain")]
    [InlineData("""{"name":"quo\"te\\d"}""", "name", "quo\"te\\d")]
    [InlineData("""{"name":"\u00e9t\u00e9"}""", "name", "été")]
    [InlineData("""{"name":"été 夏"}""", "name", "été 夏")]
    [InlineData("""{"k\u00e9y":"v"}""", "kéy", "v")]
    [InlineData("""{"clé":"v"}""", "clé", "v")]
    [InlineData("""["first","se\ncond"]""", "2", "se\ncond")]
    public void Strings_and_keys_decode_to_their_text(string json, string key, string expected)
    {
        // Arrays decode to tables with number keys from 1, so key "2" misses as text and is found
        // through tonumber. Lua's # counts bytes, not characters: "été" has 3 characters but 5
        // bytes.
        var got = _env.Fn("""
            function(json, key)
                local t = cjson.decode(json)
                local v = t[key] or t[tonumber(key)]
                return v, #v
            end
            """).Call(json, key)!;
        Assert.Equal(expected, got[0]);
        Assert.Equal((double)System.Text.Encoding.UTF8.GetByteCount(expected), got[1]);
    }

    /// <summary>
    /// Lua's \255 escape makes the byte 0xFF, which never occurs in UTF-8; pcall turns the error
    /// into a first result of false.
    /// </summary>
    [Theory]
    [InlineData("return pcall(cjson.decode, '{\"a\":\"\\255\"}')")]
    [InlineData("return pcall(cjson.decode, '{\"\\255\":1}')")]
    public void Text_that_is_not_utf8_fails_to_decode(string code) => Assert.Equal(false, _env.Run(code) is object?[] r ? r[0] : null);
}
