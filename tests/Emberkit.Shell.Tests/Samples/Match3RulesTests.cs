using Emberkit.Scripting;

namespace Emberkit.Shell.Tests.Samples;

/// <summary>
/// The sample match-3 game's rules (samples/match3/lua/game), run in a script VM without any engine:
/// runs, refused swaps, cascades with their points and refills, dealing, and rounds with a move limit.
/// Boards are written as text rows ("1".."9" kinds, "." empty), row 1 at the top.
/// </summary>
public sealed class Match3RulesTests : IDisposable
{
    // seq(...) makes a generator that hands out the given kinds in turn, so refills are known in advance.
    private const string Prelude = """
        local Board = require("game/board")
        local Round = require("game/round")
        local Levels = require("game/levels")
        local function seq(...)
          local list, i = { ... }, 0
          return function() i = i % #list + 1 return list[i] end
        end
        local function rows(b) return table.concat(b:toRows(), " ") end
        local function cells(list)
          local out = {}
          for _, c in ipairs(list) do out[#out + 1] = c[1] .. "," .. c[2] end
          return table.concat(out, " ")
        end
        """;

    private readonly ScriptVM _vm = new();

    public Match3RulesTests()
    {
        string lua = Path.Combine(SampleRoot(), "lua").Replace('\\', '/');
        _vm.DoString($"package.path = '{lua}/?.lua;' .. package.path", "path.lua");
    }

    public void Dispose() => _vm.Dispose();

    private object?[] Run(string body) => _vm.DoString(Prelude + "\n" + body, "rules.lua");

    [Theory]
    [InlineData("111 234 567", "1,1 1,2 1,3")]
    [InlineData("213 415 617 819", "1,2 2,2 3,2 4,2")]                  // a column of four
    [InlineData("11112 34567", "1,1 1,2 1,3 1,4")]                      // a run stops where the kind changes
    [InlineData("1112 2313 4515", "1,1 1,2 1,3 1,3 2,3 3,3")]          // an L: the corner is in both runs
    [InlineData("113 224 113", "")]                                     // pairs are no runs
    [InlineData("... 123 ...", "")]                                     // empty cells never match
    public void Runs_of_three_or_more_are_found_in_rows_and_columns(string board, string expected)
    {
        var rowsText = string.Join(", ", board.Split(' ').Select(r => $"'{r}'"));
        var r = Run($"""
            local b = Board.fromRows({"{"}{rowsText}{"}"})
            local all = {"{}"}
            for _, run in ipairs(b:findRuns()) do for _, c in ipairs(run.cells) do all[#all + 1] = c end end
            return cells(all)
            """);
        Assert.Equal(expected, r[0]);
    }

    [Theory]
    [InlineData(1, 1, 2, 2, "not_adjacent")]
    [InlineData(1, 1, 1, 3, "not_adjacent")]
    [InlineData(1, 4, 1, 5, "not_adjacent")]                            // off the board
    [InlineData(1, 1, 1, 2, "no_match")]
    public void A_refused_swap_leaves_board_and_moves_alone(int r1, int c1, int r2, int c2, string reason)
    {
        var r = Run($"""
            local b = Board.fromRows({"{"}'3456', '4563', '5224', '1121'{"}"})
            local round = Round.new({"{"} moves = 5, stars = {"{"}100{"}"} {"}"}, {"{"} board = b {"}"})
            local steps, why = round:swap({r1}, {c1}, {r2}, {c2})
            return steps == nil, why, rows(b), round.movesLeft
            """);
        Assert.Equal(new object?[] { true, reason, "3456 4563 5224 1121", 5L }, r);
    }

    [Fact]
    public void A_swap_cascades_until_the_board_settles_and_each_chain_step_scores_more()
    {
        // Swapping the bottom right pair makes 111; the columns above drop and line up 222, a second step.
        var r = Run("""
            local b = Board.fromRows({ '3456', '4563', '5224', '1121' }, { rng = seq(7, 8, 9, 1, 2, 3), kinds = 9 })
            local steps, total = b:swap(4, 3, 4, 4)
            local s1, s2 = steps[1], steps[2]
            local fall = s1.falls[1]
            return #steps, total, s1.points, s2.points, s2.chain, cells(s1.cleared), cells(s2.cleared),
                   #s1.falls, fall.from[1] .. "," .. fall.from[2] .. ">" .. fall.to[1] .. "," .. fall.to[2],
                   s1.spawns[1].from[1], s1.spawns[1].kind, rows(b)
            """);
        Assert.Equal(new object?[]
        {
            2L, 90L, 30L, 60L, 2L, "4,1 4,2 4,3", "4,2 4,3 4,4",
            9L, "3,1>4,1", 0L, 7L, "7123 3896 4453 5564",
        }, r);
    }

    [Fact]
    public void Longer_runs_earn_a_bonus_and_a_crossing_gem_is_cleared_once()
    {
        var r = Run("""
            local five = Board.fromRows({ '11211', '34156' }, { rng = seq(7, 8) , kinds = 9 })
            local _, fivePoints = five:swap(1, 3, 2, 3)
            local cross = Board.fromRows({ '414', '121', '515', '616' }, { rng = seq(7, 8, 9), kinds = 9 })
            local steps, crossPoints = cross:swap(1, 2, 2, 2)
            return fivePoints, crossPoints, #steps, #steps[1].cleared
            """);
        // Five in a row: 5*10 + 2*10*5. The swap below makes row 2 and column 2 meet at (2,2): two runs
        // of three (60 points) but five gems, and the refill settles without a second step.
        Assert.Equal(new object?[] { 150L, 60L, 1L, 5L }, r);
    }

    [Fact]
    public void A_dealt_board_has_no_runs_but_a_move_and_a_seed_deals_the_same_board_again()
    {
        var r = Run("""
            local ok = true
            for seed = 1, 30 do
              local b = Board.new({ seed = seed }):fill()
              if #b:findRuns() > 0 or not b:findMove() then ok = false end
            end
            local a, b = Board.new({ seed = 7 }):fill(), Board.new({ seed = 7 }):fill()
            local c = Board.new({ seed = 8 }):fill()
            return ok, rows(a) == rows(b), rows(a) ~= rows(c), #a:toRows(), #a:toRows()[1]
            """);
        Assert.Equal(new object?[] { true, true, true, 8L, 8L }, r);
    }

    [Fact]
    public void A_round_spends_a_move_per_played_swap_and_ends_at_the_limit()
    {
        var r = Run("""
            local round = Round.new(Levels[1], { seed = 42 })
            local played = 0
            while not round:isOver() and played < 100 do
              local r1, c1, r2, c2 = round.board:findMove()
              assert(round:swap(r1, c1, r2, c2))
              played = played + 1
              assert(#round.board:findRuns() == 0, "board left unsettled")
            end
            local _, why = round:swap(1, 1, 1, 2)
            return played, round.movesLeft, round.score > 0, why, round:stars() >= 0
            """);
        Assert.Equal(new object?[] { 20L, 0L, true, "round_over", true }, r);
    }

    private static string SampleRoot() => Repository.PathOf("samples", "match3");
}
