/*
 * Tests redeeming promo codes from the text field to the saved profile, with the HTTP layer
 * replaced by a handler that records requests and answers as told. Fixture starts a whole game,
 * registers the promo service before the game is up, then opens the popup. Submit enters a code,
 * and WaitFor steps frames in real time until the reply, which may come from another thread, has
 * reached the popup's state. Most tests end there; the last two let the lobby itself open the
 * popup and check what it does with the answer.
 */
using System.Net;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Shop.PromoCodes;
using Numbloom.Game.UI;
using Numbloom.Tests.Lobby;
using Numbloom.Tests.Startup;
using State = Numbloom.Game.Shop.PromoCodes.PromoCodePopup.State;

namespace Numbloom.Tests.Shop;

/// <summary>An HTTP handler that answers as a test says and keeps what was sent.</summary>
internal sealed class FakePromoHandler : HttpMessageHandler
{
    /// <summary>
    /// Read anew at each request, so a test can replace it at any time before it submits. Until
    /// then a request gets a 404.
    /// </summary>
    public Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer =
        (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound));

    public readonly List<(string method, string url, string body)> sent = new();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(ct);
        // Recorded before the reply is awaited, so a request that later times out is still
        // counted. The lock is there because requests may arrive on other threads than the test's.
        lock (sent) sent.Add((request.Method.Method, request.RequestUri!.ToString(), body));
        return await answer(request, ct);
    }

    /// <summary>
    /// Builds a new response for each request, so that no reply shares content that an earlier
    /// reader has consumed or disposed.
    /// </summary>
    public static Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> Status(int status, string body = "") =>
        (_, _) => Task.FromResult(new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body) });
}

/// <summary>The promo-code popup in the whole game, its service on a fake HTTP handler.</summary>
public class PromoCodePopupTests
{
    public const string Host = "https://promo.test";
    public const string NoConnection = "No connection. Please try again later.";
    public const string Code = "0f8fad5b-d9cb-469f-a165-70867728950e";

    private sealed class Fixture : IDisposable
    {
        public readonly FakePromoHandler handler = new();
        public readonly LobbyRun l;
        public readonly PromoCodePopup popup;
        public readonly List<object?> answers = new();

        /// <summary>
        /// The order inside the callback matters: files are written to the data folder first, since
        /// the service is given that folder when it is created. The service is registered before
        /// the game runs, so the popup finds it when it is fetched.
        /// </summary>
        public Fixture(string host = Host, Action<string>? beforeStart = null, int level = 4, double timeoutSeconds = 10)
        {
            l = new LobbyRun(GameRun.WithPlayer(Numbloom.Tests.Lobby.LobbyRun.LessonsDone(new PlayerProfile(5) { Level = level }), before: world =>
            {
                var folder = world.Services.Get<AppInfo>()!.dataFolder;
                beforeStart?.Invoke(folder);
                var http = new HttpService(world, handler, TimeSpan.FromSeconds(timeoutSeconds));
                world.Services.Set<IPromoCodeService>(new PromoCodeService(world, http, host, folder));
            }));
            l.WaitForRest();
            popup = (PromoCodePopup)PopupsManager.Instance!.GetPopup(PromoCodePopup.PopupName, null)!;
            // Shown directly and not through the lobby, so the result lands in answers and the
            // lobby does not act on it.
            popup.Show(answers.Add);
            l.host.StepSeconds(0.5f);
        }

        public PlayerProfile profile => l.Profile;

        public void Submit(string code)
        {
            popup.m_input!.text = code;
            popup.ClickHandler("SubmitButton");
        }

        /// <summary>Steps frames in real time, for answers that come from another thread.</summary>
        public void WaitFor(Func<bool> done, double seconds = 15)
        {
            // Uses the machine's clock, not the game's, because stepping frames does not hurry a
            // reply on another thread. The short sleep gives that thread time to run.
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < until)
            {
                l.host.Step(1);
                Thread.Sleep(2);
            }
            // Asks the condition once more, so a reply in the last round still passes; on failure
            // the message names the state the popup is stuck in.
            Assert.True(done(), $"still {popup.state}");
        }

        public void Dispose() => l.run.Dispose();
    }

    /// <summary>
    /// The first three characters are the status, and everything from the fifth on is the body:
    /// "200 not json at all" gives 200 and "not json at all". An empty prize list is a success, but
    /// a reply with no list at all is refused, as are negative amounts, unknown prize types and a
    /// negative level.
    /// </summary>
    public static TheoryData<string, State, bool> ReplyCases => new()
    {
        { "200 {\"prizes\":[{\"type\":\"Gold\",\"amount\":500},{\"type\":13,\"amount\":7}]}", State.Success, true },
        { "200 {\"prizes\":[]}", State.Success, true },
        { "404", State.InvalidCode, false },
        { "500", State.ConnectionError, false },
        { "timeout", State.ConnectionError, false },
        { "200 not json at all", State.ConnectionError, false },
        // The service is trusted with nothing the game cannot hold.
        { "200 {\"targetLevel\":3}", State.ConnectionError, false },
        { "200 {\"prizes\":[{\"type\":\"Gold\",\"amount\":-50}]}", State.ConnectionError, false },
        { "200 {\"prizes\":[{\"type\":99,\"amount\":1}]}", State.ConnectionError, false },
        { "200 {\"prizes\":[],\"targetLevel\":-4}", State.ConnectionError, false },
    };

    [Theory]
    [MemberData(nameof(ReplyCases))]
    public void Each_reply_reaches_its_state(string reply, State expected, bool answered)
    {
        // Only the time-out case waits out a short client time-out; a busy machine must not turn the others into one.
        using var f = new Fixture(timeoutSeconds: reply == "timeout" ? 0.3 : 10);
        // The time-out case waits without end, so only the client's cancellation after 0.3 seconds
        // ends it and the response below the delay is not reached.
        f.handler.answer = reply switch
        {
            "timeout" => async (_, ct) =>
            {
                await Task.Delay(Timeout.Infinite, ct);
                return new HttpResponseMessage(HttpStatusCode.OK);
            },
            _ => FakePromoHandler.Status(int.Parse(reply[..3], System.Globalization.CultureInfo.InvariantCulture), reply.Length > 4 ? reply[4..] : ""),
        };
        f.Submit(Code);
        // No frame has been stepped since the click, so the popup must change to Connecting within
        // the click itself.
        Assert.Equal(State.Connecting, f.popup.state);
        Assert.True(f.popup.m_connectingSpinner!.activeInHierarchy);
        f.WaitFor(() => f.popup.state != State.Connecting);
        Assert.Equal(expected, f.popup.state);
        // Holds for the failed cases too: one request is sent and the popup does not try again on
        // its own.
        Assert.Equal(("POST", Host + "/promocodes/usecode", "id=" + Code), Assert.Single(f.handler.sent));
        // Leaves time for the popup to close and answer on success; on failure the same wait shows
        // that it stays open without an answer.
        f.l.host.StepSeconds(0.5f);
        if (answered)
        {
            var answer = Assert.IsType<object?[]>(Assert.Single(f.answers));
            Assert.Equal(true, answer[0]);
            Assert.IsType<List<Prize>>(answer[1]);
        }
        else
        {
            Assert.Empty(f.answers);
            Assert.True(f.popup.m_errorText!.gameObject.activeInHierarchy);
            Assert.Equal(expected == State.InvalidCode ? "This code is not valid." : NoConnection, f.popup.m_errorText.text);
        }
        // Refused replies are an expected outcome, so none of them may leave an error in the log.
        Assert.Empty(f.l.Errors());
    }

    [Fact]
    public void The_prizes_of_a_reply_come_back_in_the_answer()
    {
        using var f = new Fixture();
        // One type is given by name and one by number, and both must be read; 13 comes out as Gem.
        f.handler.answer = FakePromoHandler.Status(200, "{\"prizes\":[{\"type\":\"Gold\",\"amount\":500},{\"type\":13,\"amount\":7,\"extraInfo\":\"x\"}]}");
        f.Submit(Code);
        f.WaitFor(() => f.answers.Count > 0);
        var prizes = (List<Prize>)((object?[])f.answers[0]!)[1]!;
        Assert.Equal([(Prize.PrizeType.Gold, 500), (Prize.PrizeType.Gem, 7)], prizes.Select(p => (p.type, p.amount)));
    }

    [Fact]
    public void Empty_input_does_nothing_and_a_text_that_is_no_guid_is_refused_before_any_request()
    {
        using var f = new Fixture();
        f.Submit("");
        f.l.host.Step(3);
        Assert.Equal(State.Idle, f.popup.state);
        // Refused within the click, with no reply to wait for. The frames stepped afterwards give
        // a wrongly started request the chance to show up.
        f.Submit("FREE-GEMS-2024");
        Assert.Equal(State.InvalidCode, f.popup.state);
        f.l.host.Step(3);
        Assert.Empty(f.handler.sent);
    }

    [Fact]
    public void A_double_submit_sends_once()
    {
        using var f = new Fixture();
        f.handler.answer = FakePromoHandler.Status(404);
        f.Submit(Code);
        // The popup is still Connecting at this point, and a click in that state must be ignored.
        f.popup.ClickHandler("SubmitButton");
        f.WaitFor(() => f.popup.state != State.Connecting);
        Assert.Single(f.handler.sent);
    }

    [Fact]
    public void An_error_stays_until_a_touch_at_least_a_fifth_of_a_second_after_it_came_then_the_field_is_empty()
    {
        using var f = new Fixture();
        f.Submit("not a code");
        Assert.Equal(State.InvalidCode, f.popup.state);
        // This touch comes before any time has passed since the error, so it must not dismiss it.
        // The same touch after a further 0.3 seconds is past the 0.2 second guard and does.
        f.l.host.Click(new System.Numerics.Vector2(540, 900));
        f.l.host.Step(1);
        Assert.Equal(State.InvalidCode, f.popup.state);
        f.l.host.StepSeconds(0.3f);
        f.l.host.Click(new System.Numerics.Vector2(540, 900));
        f.l.host.Step(2);
        Assert.Equal(State.Idle, f.popup.state);
        Assert.Equal("", f.popup.m_input!.text);
        Assert.False(f.popup.m_hide!.activeInHierarchy);
    }

    /// <summary>
    /// Accepts 32 plain digits, hyphens, braces, parentheses and the nested hexadecimal form, in
    /// either case and with spaces around. The refused ones are one digit short, end in a g, which
    /// is no hexadecimal digit, or are plain words.
    /// </summary>
    public static TheoryData<string, bool> CodeForms => new()
    {
        { "0f8fad5bd9cb469fa16570867728950e", true },
        { "0F8FAD5B-D9CB-469F-A165-70867728950E", true },
        { "{0f8fad5b-d9cb-469f-a165-70867728950e}", true },
        { "(0f8fad5b-d9cb-469f-a165-70867728950e)", true },
        { "{0x0f8fad5b,0xd9cb,0x469f,{0xa1,0x65,0x70,0x86,0x77,0x28,0x95,0x0e}}", true },
        { "  0f8fad5b-d9cb-469f-a165-70867728950e  ", true },
        { "0f8fad5b-d9cb-469f-a165-70867728950", false },
        { "0f8fad5b-d9cb-469f-a165-70867728950g", false },
        { "promo", false },
    };

    [Theory]
    [MemberData(nameof(CodeForms))]
    public void A_code_is_any_usual_guid_form(string text, bool code) => Assert.Equal(code, PromoCodePopup.IsCode(text));

    [Fact]
    public void The_user_id_line_shows_and_copies_the_players_id()
    {
        using var f = new Fixture();
        var id = f.profile.UserId.ToString("D");
        Assert.Equal("UserId (Tap to copy)\n" + id, f.popup.m_userIdText!.text);
        // Clicks the button by its name in the scene, so the way from the button to the clipboard
        // is tested as well.
        f.l.Click("CopyUserIdButton");
        Assert.Equal(id, f.l.run.services.clipboard.GetText());
    }

    [Fact]
    public void Without_a_service_the_popup_says_so_and_sends_nothing()
    {
        using var f = new Fixture(host: "");
        Assert.True(f.popup.m_unavailable!.activeInHierarchy);
        Assert.False(f.popup.m_form!.activeInHierarchy);
        Assert.Equal("Promo codes are not available in this version of the game.", f.popup.m_unavailable.GetComponent<Text>()!.text);
        // Goes past the hidden form straight to the handler: even then the state must stay Idle.
        f.Submit(Code);
        Assert.Equal(State.Idle, f.popup.state);
        f.popup.ClickHandler("CloseButton");
        f.l.host.StepSeconds(0.5f);
        // Closing without a redeemed code answers false and no prizes, the same pair the lobby
        // tests pass by hand.
        Assert.Equal(new object?[] { false, null }, Assert.Single(f.answers));
    }

    [Fact]
    public void A_local_code_file_answers_each_code_once()
    {
        // Doubled braces are single ones in an interpolated string, so the file maps the code to
        // an object with a list of prizes. It must exist before the service is created, hence
        // beforeStart.
        using var f = new Fixture(host: "", beforeStart: folder => File.WriteAllText(Path.Combine(folder, PromoCodeService.LocalFile),
            $"{{ \"{Code}\": {{ \"prizes\": [{{ \"type\": \"Gem\", \"amount\": 25 }}] }} }}"));
        Assert.True(f.popup.m_form!.activeInHierarchy);
        // The file holds the code in lower case, so finding it must not depend on case.
        f.Submit(Code.ToUpperInvariant());
        f.WaitFor(() => f.popup.state != State.Connecting);
        Assert.Equal(State.Success, f.popup.state);
        Assert.Empty(f.handler.sent);
        f.l.host.StepSeconds(0.5f);
        // The same popup is shown again. The code now comes in lower case and is still known as
        // used, so its use is not tied to the spelling entered the first time.
        f.popup.Show(f.answers.Add);
        f.Submit(Code);
        f.WaitFor(() => f.popup.state != State.Connecting);
        Assert.Equal(State.InvalidCode, f.popup.state);
    }

    [Fact]
    public void From_the_lobby_a_redeemed_code_with_a_target_level_moves_the_player_and_its_prizes_fly_in_and_are_kept()
    {
        using var f = new Fixture(level: 4);
        // The fixture has already opened the popup, so it is closed and handed back first. The
        // lobby then gets this same instance, which is checked once it is open.
        f.popup.PopUpResult(new object?[] { false, null });
        f.l.host.StepSeconds(0.5f);
        PopupsManager.Instance!.ReturnPopup(f.popup);
        f.handler.answer = FakePromoHandler.Status(200, "{\"prizes\":[{\"type\":\"Gem\",\"amount\":40}],\"targetLevel\":12}");
        // Taken before redeeming, because the total below is compared with this starting value.
        var gems = f.profile.Gems;
        f.l.Click(LobbyMainScreen.SettingsButton);
        f.l.host.StepSeconds(0.5f);
        f.l.Click("RedeemPromoCodeButton");
        f.l.host.StepSeconds(0.6f);
        Assert.Same(f.popup, f.l.Main.m_activePopup);
        f.Submit(Code);
        // Waits for the moment when the popup is gone and the prizes are still flying; the level
        // must have moved from 4 to 12 by then.
        f.WaitFor(() => f.l.Main.m_activePopup == null && f.l.Main.awardingPrizes);
        Assert.Equal(12, f.profile.Level);
        f.l.WaitForRest();
        Assert.Null(f.l.Main.m_activePopup);
        Assert.Equal(gems + 40 + 2, f.profile.Gems); // the code's 40, and 8 levels skipped give 2
        // Read back from the stored preferences, so the test fails if level and gems change in
        // memory but are not saved.
        var saved = PlayerProfile.Load(f.l.run.services.preferences.GetString(PlayerManager.ProfileKey), 5)!;
        Assert.Equal((12, f.profile.Gems), (saved.Level, saved.Gems));
        Assert.Empty(f.l.Errors());
    }

    [Fact]
    public void Closing_the_promo_popup_goes_back_to_the_settings()
    {
        using var f = new Fixture();
        // Closes the popup that the fixture opened, so that the lobby can open it from the
        // settings with its own callback.
        f.popup.PopUpResult(new object?[] { false, null });
        f.l.host.StepSeconds(0.5f);
        PopupsManager.Instance!.ReturnPopup(f.popup);
        f.l.Click(LobbyMainScreen.SettingsButton);
        f.l.host.StepSeconds(0.5f);
        f.l.Click("RedeemPromoCodeButton");
        f.l.host.StepSeconds(0.6f);
        f.popup.ClickHandler("CloseButton");
        f.l.host.StepSeconds(0.6f);
        Assert.IsType<SettingsPopup>(f.l.Main.m_activePopup);
        // The settings are a popup again, so the lobby behind them must still be locked against
        // scrolling.
        Assert.False(f.l.Lobby.scrollingEnabled);
    }
}
