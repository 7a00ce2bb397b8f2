/*
 * Checks how Helper reads and writes a player property without a networking service, with a
 * service in offline mode, and online. Each test creates its own GameTestApp, installs a
 * FakeNetPropertyService or null into it, and then calls Helper with a NetView and a local field.
 * Without a service or offline, the field is the storage; online it is the owner's table, and the
 * field is neither used as a fallback nor changed. The fake's Table seeds what a read can find,
 * and its Writes show what a write sent.
 */
using Quarn.Engine;
using Quarn.Net;
using Quarn.Game.General;

namespace Quarn.Game.Tests;

public class HelperTests
{
    private const string Score = "Score";

    /// <summary>
    /// Callers create their GameTestApp first, then the view. A null owner gives a live view that
    /// belongs to nobody.
    /// </summary>
    private static NetView CarView(NetPlayer? owner)
    {
        var view = new GameObject("car").AddComponent<NetView>();
        view.Owner = owner;
        return view;
    }

    /// <summary>
    /// The fake is returned so that a test can fill an owner's table before a read and inspect the
    /// recorded writes afterwards.
    /// </summary>
    private static FakeNetPropertyService Install(GameTestApp game, bool offline)
    {
        var net = new FakeNetPropertyService { OfflineMode = offline };
        NetPropertyService.Install(game.App, net);
        return net;
    }

    [Fact]
    public void Without_a_networking_service_the_property_lives_in_the_callers_field()
    {
        using var game = new GameTestApp();
        NetPropertyService.Install(game.App, null); // the game installs the room client's service
        var view = CarView(new NetPlayer { ActorNumber = 1 });
        int field = 3;

        Assert.Equal(3, Helper.GetCustomProperty(view, Score, field, 0));
        Helper.SetCustomProperty(view, Score, ref field, 8);
        Assert.Equal(8, field);
    }

    [Fact]
    public void Offline_reads_the_field_even_when_the_owner_table_holds_a_value_and_writes_only_the_field()
    {
        using var game = new GameTestApp();
        var net = Install(game, offline: true);
        var owner = new NetPlayer { ActorNumber = 1 };
        // Table 99, field 7 and default 0 all differ, so the value read tells which source was
        // used.
        net.Table(owner)[Score] = 99;
        var view = CarView(owner);
        int field = 7;

        Assert.Equal(7, Helper.GetCustomProperty(view, Score, field, 0));
        Helper.SetCustomProperty(view, Score, ref field, 12);

        Assert.Equal(12, field);
        Assert.Empty(net.Writes);
        Assert.Equal(99, net.Table(owner)[Score]);
    }

    [Theory]
    [InlineData("no view")]
    [InlineData("destroyed view")]
    [InlineData("no owner")]
    [InlineData("owner without properties")]
    [InlineData("owner without the key")]
    public void Online_a_missing_view_owner_or_key_reads_as_the_default(string situation)
    {
        using var game = new GameTestApp();
        var net = Install(game, offline: false);
        var owner = new NetPlayer { ActorNumber = 2 };
        NetView? view = CarView(owner);
        // "owner without properties" needs no case: the view already has an owner, and nothing was
        // put in that owner's table.
        switch (situation)
        {
            case "no view":
                view = null;
                break;
            case "destroyed view":
                // With 50 stored under the key, the default can only come from the view being
                // destroyed, not from a missing entry.
                net.Table(owner)[Score] = 50;
                GameObject.Destroy(view.GameObject);
                game.App.Frame(1f / 30f);
                break;
            case "no owner":
                view.Owner = null;
                break;
            case "owner without the key":
                net.Table(owner)["Other"] = 5;
                break;
        }

        // The field's 77 must not stand in for the missing value; online only the passed default,
        // -1, is acceptable.
        Assert.Equal(-1, Helper.GetCustomProperty(view, Score, 77, -1));
    }

    [Fact]
    public void Online_a_write_goes_to_the_owner_and_leaves_the_field_alone()
    {
        using var game = new GameTestApp();
        var net = Install(game, offline: false);
        var remoteOwner = new NetPlayer { ActorNumber = 5, IsLocal = false };
        var view = CarView(remoteOwner);
        int field = 4;

        Helper.SetCustomProperty(view, Score, ref field, 42);

        Assert.Equal(4, field);
        var write = Assert.Single(net.Writes);
        Assert.Same(remoteOwner, write.Player);
        Assert.Equal(new KeyValuePair<string, object?>(Score, 42), Assert.Single(write.Properties));
        // The read gives 42 while the field still holds 4, so it comes from the owner's table,
        // where the write has already landed.
        Assert.Equal(42, Helper.GetCustomProperty(view, Score, field, 0));
    }

    [Fact]
    public void Online_writes_in_a_row_each_carry_only_their_own_entry()
    {
        using var game = new GameTestApp();
        var net = Install(game, offline: false);
        var view = CarView(new NetPlayer { ActorNumber = 5, IsLocal = false });
        int score = 0, other = 0;

        Helper.SetCustomProperty(view, Score, ref score, 1);
        Helper.SetCustomProperty(view, "Other", ref other, 2);
        Helper.SetCustomProperty(view, Score, ref score, 3);

        // Properties kept over from an earlier call would give the second write two entries, Score
        // and Other, instead of one.
        Assert.Equal(
            [[new(Score, 1)], [new("Other", 2)], [new(Score, 3)]],
            net.Writes.Select(w => w.Properties.ToArray()).ToArray<KeyValuePair<string, object?>[]>());
    }

    /// <summary>
    /// The read asks for an int. 5L, "5" and 5.0 look like five but are stored as long, string and
    /// double, and none of them is converted.
    /// </summary>
    [Theory]
    [InlineData(5L)]
    [InlineData("5")]
    [InlineData(5.0)]
    [InlineData(float.NaN)]
    public void Online_an_entry_of_another_type_reads_as_the_default_with_one_warning(object stored)
    {
        using var game = new GameTestApp();
        var net = Install(game, offline: false);
        var owner = new NetPlayer { ActorNumber = 3 };
        net.Table(owner)[Score] = stored;

        Assert.Equal(-1, Helper.GetCustomProperty(CarView(owner), Score, 0, -1));
        Assert.Equal(1, game.App.Log.Count("Player property 'Score' holds"));
    }

    [Fact]
    public void Online_a_number_that_is_not_finite_reads_as_the_default()
    {
        using var game = new GameTestApp();
        var net = Install(game, offline: false);
        var owner = new NetPlayer { ActorNumber = 3 };
        // The stored type matches the requested float, so only the infinite value can cause the
        // default; the field's 1 differs from the default 0 to show which was returned.
        net.Table(owner)[Score] = float.PositiveInfinity;
        Assert.Equal(0f, Helper.GetCustomProperty(CarView(owner), Score, 1f, 0f));
    }

    [Fact]
    public void Online_a_write_without_a_live_view_is_dropped_with_a_warning()
    {
        using var game = new GameTestApp();
        var net = Install(game, offline: false);
        int field = 1;

        Helper.SetCustomProperty<int>(null, Score, ref field, 9);
        Helper.SetCustomProperty(CarView(owner: null), Score, ref field, 9);

        Assert.Empty(net.Writes);
        Assert.Equal(1, field);
        // One warning for the null view and one for the live view without an owner.
        Assert.Equal(2, game.Log.Count("Player property 'Score' not written"));
    }
}
