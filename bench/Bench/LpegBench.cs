using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Halyard.Bench;

/// <summary>
/// The scripts' "lpeg" against Lua's own string library on the same work: a 100 KB text of words, numbers and
/// quoted strings split into its tokens. The baseline is the loop a script writes without lpeg, one anchored
/// <c>string.find</c> per kind of token at each position. "Tokens" rows collect every token's text into a
/// table; "Scan" rows only go through the text (the loop still counts the tokens it recognises).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LpegBench
{
    private const string Script = """
        local lpeg = require("lpeg")
        local P, R, S, C, Ct = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.Ct
        local find, sub = string.find, string.sub

        -- A reproducible text: words, numbers (some with decimals), quoted strings, punctuation.
        local words = { "harbour", "Ships", "gate", "north", "tons", "Alliance", "march", "city", "wall", "gold" }
        local parts, seed = {}, 7
        local function nextRandom(n) seed = (seed * 1103515245 + 12345) % 2147483648; return seed % n end
        local size = 0
        while size < 100000 do
          local kind, piece = nextRandom(10)
          if kind < 6 then piece = words[nextRandom(#words) + 1]
          elseif kind < 8 then piece = tostring(nextRandom(100000)) .. (nextRandom(2) == 0 and "" or "." .. nextRandom(100))
          else piece = '"' .. words[nextRandom(#words) + 1] .. " " .. words[nextRandom(#words) + 1] .. '"' end
          piece = piece .. ({ " ", " ", ", ", ". ", "; ", "\n" })[nextRandom(6) + 1]
          parts[#parts + 1] = piece
          size = size + #piece
        end
        local text = table.concat(parts)

        local word = R("az", "AZ")^1
        local number = R"09"^1 * P"."^-1 * R"09"^0
        local quoted = P'"' * (1 - P'"')^0 * P'"'
        local separators = (1 - (R("az", "AZ", "09") + P'"'))^1
        local tokens = Ct((C(word + number + quoted) + separators + 1)^0)
        local scan = ((word + number + quoted) + separators + 1)^0

        local function findLoop(keep)
          local t, n, pos, len = {}, 0, 1, #text
          while pos <= len do
            local s, e = find(text, "^%a+", pos)
            if not s then s, e = find(text, "^%d+%.?%d*", pos) end
            if not s then s, e = find(text, '^"[^"]*"', pos) end
            if s then
              n = n + 1
              if keep then t[n] = sub(text, s, e) end
              pos = e + 1
            else
              local _, skipped = find(text, '^[^%w"]+', pos)
              pos = (skipped or pos) + 1
            end
          end
          return n
        end

        return function() return findLoop(true) end,
               function() return #tokens:match(text) end,
               function() return findLoop(false) end,
               function() return scan:match(text) end,
               #text
        """;

    private LuaEnv _env = null!;
    private LuaScriptFunction _findTokens = null!;
    private LuaScriptFunction _lpegTokens = null!;
    private LuaScriptFunction _findScan = null!;
    private LuaScriptFunction _lpegScan = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        LuaNativeModules.Register(_env);
        var results = _env.DoString(Script, "lpeg-bench");
        (_findTokens, _lpegTokens, _findScan, _lpegScan) =
            ((LuaScriptFunction)results[0]!, (LuaScriptFunction)results[1]!, (LuaScriptFunction)results[2]!, (LuaScriptFunction)results[3]!);
        var length = (long)results[4]!;
        // Both ways must see the same tokens, and the scan must take the whole text.
        if (_findTokens.Call<long>() != _lpegTokens.Call<long>() || _lpegScan.Call<long>() != length + 1)
            throw new InvalidOperationException("lpeg and the string.find loop disagree on the text");
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("Tokens")]
    public long FindLoopTokens() => _findTokens.Call<long>();

    [Benchmark, BenchmarkCategory("Tokens")]
    public long LpegTokens() => _lpegTokens.Call<long>();

    [Benchmark(Baseline = true), BenchmarkCategory("Scan")]
    public long FindLoopScan() => _findScan.Call<long>();

    [Benchmark, BenchmarkCategory("Scan")]
    public long LpegScan() => _lpegScan.Call<long>();
}
