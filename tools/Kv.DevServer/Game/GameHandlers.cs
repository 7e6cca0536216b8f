/*
 * Turns one decoded request frame into the frames that answer it. GameServer calls Handle for each
 * frame it could decode, writes the answers with the session's current key and then applies a key
 * that a login left pending. Rounds, orders, balances and ad rewards need the player that Login
 * stores in the session. Balances and settled rounds live in the server's PlayerAccounts, and one
 * instance of this class serves all connections.
 */
using Google.Protobuf;
using Kv.Sample.Proto;

namespace Kv.DevServer.Game;

/// <summary>Answers of the sample game's messages. An answer is encrypted when its request was.</summary>
internal sealed class GameHandlers(GameServer server)
{
    /// <summary>
    /// Sessions run concurrently and a Random instance is not thread-safe, so draw from it only
    /// under the lock taken in Decide.
    /// </summary>
    private readonly Random random = server.Seed is { } seed ? new Random(seed) : new Random();

    public IEnumerable<WireFrame> Handle(WireFrame request, GameSession session)
    {
        // Neither this method nor Play is an iterator, so parsing and settling finish before the
        // return and the catch below sees a malformed payload.
        try
        {
            // The guarded cases must stay above the plain 401 case: without a player their guards
            // fail and the request falls through to it.
            return (MsgId)request.MessageId switch
            {
                MsgId.LoginReq => [Answer(request, MsgId.LoginResp, Login(LoginReq.Parser.ParseFrom(request.Payload), session))],
                MsgId.HeartbeatReq => [Answer(request, MsgId.HeartbeatResp, new HeartbeatResp
                {
                    ClientTime = HeartbeatReq.Parser.ParseFrom(request.Payload).ClientTime,
                    ServerTime = Now(),
                })],
                MsgId.EchoReq => [Answer(request, MsgId.EchoResp, new EchoResp { Text = EchoReq.Parser.ParseFrom(request.Payload).Text })],
                MsgId.PlayReq when session.Player is { } player => Play(request, PlayReq.Parser.ParseFrom(request.Payload), player),
                MsgId.OrderReq when session.Player is { } player => [Answer(request, MsgId.OrderResp, Order(OrderReq.Parser.ParseFrom(request.Payload), player))],
                MsgId.BalanceReq when session.Player is { } player => [Answer(request, MsgId.BalanceResp, new BalanceResp { Coins = server.Accounts.Balance(player) })],
                MsgId.AdRewardReq when session.Player is { } player => [Answer(request, MsgId.AdRewardResp, AdReward(player))],
                MsgId.PlayReq or MsgId.OrderReq or MsgId.BalanceReq or MsgId.AdRewardReq => [Error(request, 401, "sign in first")],
                _ => [Error(request, 404, $"no handler for message {request.MessageId}")],
            };
        }
        catch (InvalidProtocolBufferException e)
        {
            return [Error(request, 400, e.Message)];
        }
    }

    /// <summary>
    /// A null request stands for a frame that could not be decoded: the notice then names message 0
    /// and goes out unencrypted.
    /// </summary>
    public WireFrame Error(WireFrame? request, int code, string message)
    {
        server.Log($"game: error {code} for message {request?.MessageId}: {message}");
        var notify = new ErrorNotify { Code = code, Message = message, MsgId = request?.MessageId ?? 0 };
        return new WireFrame((ushort)MsgId.ErrorNotify, server.NextSequence(), request?.IsEncrypted == true ? (short)1 : (short)0, 0,
            notify.ToByteArray());
    }

    /// <summary>A guest plays as "Guest-ID"; a signed-in account under its account name. Each keeps its balance.</summary>
    private LoginResp Login(LoginReq request, GameSession session)
    {
        bool guest = string.IsNullOrEmpty(request.Account);
        var name = guest ? (string.IsNullOrEmpty(request.UserId) ? "Guest" : "Guest-" + request.UserId) : request.Account;
        var key = SessionKeys.Create();
        // The key only becomes pending here, because the client learns it from this very answer,
        // which must still go out under the old key.
        session.SwitchKeyAfterAnswer(key);
        // The prefix keeps the two kinds apart: guest id 7 plays as "guest:Guest-7", while an
        // account named Guest-7 is "account:Guest-7".
        session.Player = (guest ? "guest:" : "account:") + name;
        return new LoginResp
        {
            Code = 0, Message = "ok", Nickname = name, Coins = server.Accounts.Balance(session.Player), ServerTime = Now(), SessionKey = key,
            Guest = guest, Avatar = guest ? "avatar_guest" : "avatar_account", AccountId = PlayerAccounts.AccountId(session.Player),
            TrackingUrl = server.TrackingUrl, TelemetryUrl = server.TelemetryUrl,
        };
    }

    /// <summary>A round the client named is settled once: a repeated id gets the settled answer, with the
    /// balance as it is now. A round without an id is settled each time it is asked for.</summary>
    private IEnumerable<WireFrame> Play(WireFrame frame, PlayReq request, string player)
    {
        // Taking the stop also clears it. Nothing is settled yet, so the balance is untouched, and
        // the empty list sends no answer.
        if (server.TakeRoundStop(RoundStop.BeforeSettling))
        {
            server.StopNow();
            return [];
        }
        PlayResp answer;
        if (request.RoundKey.Length == 0)
        {
            answer = Decide(request, player);
        }
        else
        {
            // Set only when AnswerOnce runs the callback, which is the New case. Only code 0 is
            // kept, so a refused round can be tried again under the same id.
            PlayResp? decided = null;
            var (kind, kept) = server.Accounts.AnswerOnce(player, request.RoundKey, request.Game, request.Bet, request.Choice, () =>
            {
                decided = Decide(request, player);
                return (decided.Code == 0, decided.ToByteArray());
            });
            answer = kind switch
            {
                RoundAnswerKind.New => decided!,
                RoundAnswerKind.Repeated => PlayResp.Parser.ParseFrom(kept),
                _ => Refuse(new PlayResp { Game = request.Game, Bet = request.Bet, RoundKey = request.RoundKey }, 4,
                    "the round id was played with another game, bet or pick"),
            };
            // A kept answer holds the balance right after its round. If that was 9,900 and an ad
            // has since paid 500, the repeated answer shows 10,400.
            answer.Coins = server.Accounts.Balance(player);
            if (kind == RoundAnswerKind.Repeated) server.Log($"game: {player} asked again for round {answer.RoundId} ({request.RoundKey}): the settled answer");
        }
        // By now a successful round is settled, and kept if it has an id, so only the answer is
        // lost. Refused and repeated rounds get here too and use up the stop.
        if (server.TakeRoundStop(RoundStop.AfterSettling))
        {
            server.StopNow();
            return [];
        }
        return [Answer(frame, MsgId.PlayResp, answer)];
    }

    /// <summary>Decides the round by the game's rule and settles it on the player's balance.</summary>
    private PlayResp Decide(PlayReq request, string player)
    {
        var answer = new PlayResp { Game = request.Game, Bet = request.Bet, Coins = server.Accounts.Balance(player), RoundKey = request.RoundKey };
        if (!RoundRules.Games.TryGetValue(request.Game, out var rule))
            return Refuse(answer, 1, $"no game '{request.Game}'");
        if (request.Bet <= 0 || request.Bet > 1_000_000)
            return Refuse(answer, 2, "the bet must be between 1 and 1000000");
        RoundOutcome outcome;
        try
        {
            // For a round with an id the accounts' lock is already held here, so code that holds
            // this lock must not wait for the accounts.
            lock (random) outcome = rule(random, request.Bet, request.Choice);
        }
        catch (ArgumentException e)
        {
            return Refuse(answer, 5, e.Message);
        }
        // Settle compares the bet with the balance under its own lock and takes nothing when it is
        // too low. With 10,000 coins, a bet of 100 and a win of 250 leave 10,150.
        if (server.Accounts.Settle(player, request.Game, request.Bet, outcome, request.RoundKey) is not { } round)
            return Refuse(answer, 3, "not enough coins");
        server.Log($"game: {player} round {round.RoundId} of {round.Game}: result {round.Result} ({round.Detail}), bet {round.Bet}"
            + (round.Choice.Length > 0 ? $" on {round.Choice}" : "") + $", win {round.Win}");
        answer.RoundId = round.RoundId;
        answer.Result = round.Result;
        answer.Detail = round.Detail;
        answer.Win = round.Win;
        answer.Coins = round.CoinsAfter;
        answer.Message = "ok";
        return answer;
    }

    /// <summary>
    /// Fills in and returns the same object, so the coins set earlier stay in the refusal.
    /// </summary>
    private static PlayResp Refuse(PlayResp answer, int code, string message)
    {
        answer.Code = code;
        answer.Message = message;
        return answer;
    }

    /// <summary>
    /// CreditAd gives null after five rewards, 2,500 coins in total; the refusal then carries the
    /// unchanged balance.
    /// </summary>
    private AdRewardResp AdReward(string player) =>
        server.Accounts.CreditAd(player) is { } coins
            ? new AdRewardResp { Code = 0, Reward = PlayerAccounts.AdReward, Coins = coins }
            : new AdRewardResp { Code = 1, Coins = server.Accounts.Balance(player) };

    /// <summary>
    /// Opening an order credits nothing: Coins is what the product will pay, 5,000 for
    /// com.kv.gold.medium. The lookup cannot miss, since an id is returned only for a listed
    /// product.
    /// </summary>
    private OrderResp Order(OrderReq request, string player) =>
        server.Accounts.OpenOrder(player, request.ProductId) is { } id
            ? new OrderResp { Code = 0, OrderId = id, ProductId = request.ProductId, Coins = PlayerAccounts.Products[request.ProductId], ReceiptCheckUrl = server.ReceiptCheckUrl }
            : new OrderResp { Code = 1, ProductId = request.ProductId };

    /// <summary>
    /// Sequence numbers come from one counter for the whole server, so a single connection can see
    /// gaps.
    /// </summary>
    private WireFrame Answer(WireFrame request, MsgId id, IMessage message) =>
        new((ushort)id, server.NextSequence(), request.IsEncrypted ? (short)1 : (short)0, 0, message.ToByteArray());

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
