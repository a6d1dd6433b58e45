using System.Buffers.Binary;
using System.Text;

namespace DevServer.GameServer;

/// <summary>
/// Remote ids and messages of the local back end. A message body is the message id
/// (int32 LE) followed by its payload; texts in payloads are a uint16 LE UTF-8 byte count
/// followed by the bytes, integers little-endian (the byte-buffer layout of the client).
/// </summary>
public static partial class GameProtocol
{
    /// <summary>Remote id of the account (lobby) server behind the gateway.</summary>
    public const uint AccountServerId = 1;

    /// <summary>Remote id of the game server behind the gateway.</summary>
    public const uint GameServerId = 2;

    /// <summary>Echo: the reply carries the same id and the same payload.</summary>
    public const int Echo = 1;

    /// <summary>
    /// Login request: [text account][text token]. The token is a guest key (from
    /// <see cref="GuestSignUpRequest"/>) for a "guest-" account, or the token the sign-in
    /// service's code exchange issued for a "wx-" account; anything else is refused.
    /// </summary>
    public const int LoginRequest = 100;

    /// <summary>Login reply: [int32 result][int64 player id][text account][text role name, empty without a role]; result 0 = ok.</summary>
    public const int LoginReply = 101;

    public const int LoginOk = 0;
    public const int LoginBadRequest = 1;
    /// <summary>The token is not one this back end issued for the account (or it has expired).</summary>
    public const int LoginBadToken = 2;
    /// <summary>The store failed; try again later.</summary>
    public const int LoginServerError = 3;

    /// <summary>
    /// A new guest account, on a connection that has not logged in: empty request; reply
    /// <see cref="GuestSignUpReply"/> = [int32 code][text reason][text account][text key]. The
    /// client keeps account and key and logs in with them (the key is the token) on every start.
    /// One sign-up per connection.
    /// </summary>
    public const int GuestSignUpRequest = 102;
    public const int GuestSignUpReply = 103;

    /// <summary>Name check on the logged-in connection: [text name]; reply <see cref="CheckNameReply"/>.</summary>
    public const int CheckNameRequest = 110;

    /// <summary>[int32 code][text name]; code 0 = the name is free and allowed.</summary>
    public const int CheckNameReply = 111;

    /// <summary>Role creation on the logged-in connection: [text name][uint16 count][int32 id]*count, optionally followed by [text sect].</summary>
    public const int CreateRoleRequest = 112;

    /// <summary>[int32 code][int64 player id][text role name]; code 0 = created.</summary>
    public const int CreateRoleReply = 113;

    // Result codes of the name check and role creation.
    public const int NameOk = 0;
    public const int NameEmpty = 1;
    public const int NameTooLong = 2;
    public const int NameForbiddenCharacters = 3;
    public const int NameTaken = 4;
    public const int RoleExists = 5;
    public const int NotLoggedIn = 6;
    public const int RoleBadRequest = 7;

    // ---- The game: every reply below starts [int32 code][text reason]; reason is empty for Ok
    // and otherwise the sentence the player is shown (see Describe). The rest of the reply
    // follows the same way whatever the code, so a refusal also carries the current state.

    /// <summary>Profile: empty request; reply [code][reason][int64 player][text account][text name][text sect][RoleState].</summary>
    public const int ProfileRequest = 120;
    public const int ProfileReply = 121;

    /// <summary>Sect of a role that has none yet: [text sect]; reply [code][reason][text sect].</summary>
    public const int ChooseSectRequest = 122;
    public const int ChooseSectReply = 123;

    /// <summary>The item table: empty request; reply [code][reason][uint16 n][Item]*n (see <see cref="WriteItem"/>).</summary>
    public const int CatalogueRequest = 130;
    public const int CatalogueReply = 131;

    /// <summary>Buy: [int32 item][int32 count]; reply [code][reason][int32 item][int32 count][RoleState]. Priced in silver or 元宝, as the table says.</summary>
    public const int BuyRequest = 132;
    public const int BuyReply = 133;

    /// <summary>Use a consumable: [int32 item][int32 count]; reply as <see cref="BuyReply"/>.</summary>
    public const int UseRequest = 134;
    public const int UseReply = 135;

    /// <summary>Equip (on = 1) or take off (on = 0): [int32 item][byte on]; reply as <see cref="BuyReply"/> (count 1).</summary>
    public const int EquipRequest = 136;
    public const int EquipReply = 137;

    /// <summary>Sell for silver: [int32 item][int32 count]; reply as <see cref="BuyReply"/>.</summary>
    public const int SellRequest = 138;
    public const int SellReply = 139;

    /// <summary>
    /// Credit a paid order: [text order id]; reply [code][reason][text order id][int64 元宝 credited][RoleState].
    /// The game server asks the sign-in service whether the order is paid and credits it once.
    /// </summary>
    public const int ClaimOrderRequest = 140;
    public const int ClaimOrderReply = 141;

    /// <summary>The role's tasks: empty request; reply [code][reason][TaskList].</summary>
    public const int TaskListRequest = 150;
    public const int TaskListReply = 151;

    /// <summary>Pushed after an action that moved a task: [code 0][text message][TaskList][RoleState].</summary>
    public const int TaskNotice = 152;

    /// <summary>The player reached a place: [text place]; reply [code][reason][text place].</summary>
    public const int VisitRequest = 160;
    public const int VisitReply = 161;

    /// <summary>Talk to a townsperson: [text npc]; reply [code][reason][text npc][text npc name][text line][int32 task given, 0 for none].</summary>
    public const int TalkRequest = 162;
    public const int TalkReply = 163;

    /// <summary>
    /// Start a battle: [text enemy]; reply [code][reason][int64 battle id][int64 seed][text enemy name]
    /// [int32 friend hp][int32 friend max][int32 enemy hp][int32 enemy max][int32 max turns][uint16 n][text move name]*n.
    /// </summary>
    public const int BattleStartRequest = 170;
    public const int BattleStartReply = 171;

    /// <summary>
    /// One turn: [int64 battle id][int32 turn, from 1][int32 move index]; reply [code][reason][int64 battle id]
    /// [int32 turn][int32 dealt][int32 taken][int32 friend hp][int32 enemy hp][int32 outcome]
    /// [int64 silver won][int32 exp won][RoleState]. Outcome: see <see cref="BattleGoingOn"/>.
    /// </summary>
    public const int BattleTurnRequest = 172;
    public const int BattleTurnReply = 173;

    public const int BattleGoingOn = 0, BattleWon = 1, BattleLost = 2;

    /// <summary>A role's own saved data (fog of a map "fog:{map}", settings "settings"): [text key]; reply [code][reason][text key][blob].</summary>
    public const int RoleDataGetRequest = 180;
    public const int RoleDataGetReply = 181;

    /// <summary>Save a role's data: [text key][blob]; reply [code][reason][text key]. Keys: 1-64 of a-z 0-9 : _ . -</summary>
    public const int RoleDataSetRequest = 182;
    public const int RoleDataSetReply = 183;

    /// <summary>The largest blob of <see cref="RoleDataSetRequest"/>, and the most keys one role keeps.</summary>
    public const int MaxRoleDataBytes = 256 * 1024, MaxRoleDataKeys = 64;

    // Codes of the game's replies (besides Ok = 0, NotLoggedIn and RoleBadRequest above).
    public const int Ok = 0;
    public const int NoRole = 10;
    public const int UnknownItem = 11;
    public const int NotForSale = 12;
    public const int NotEnoughSilver = 13;
    public const int NotEnoughYuanbao = 14;
    public const int NotEnoughItems = 15;
    public const int NotUsable = 16;
    public const int NotEquippable = 17;
    public const int NotSellable = 18;
    public const int BagFull = 19;
    public const int BadCount = 20;
    public const int OrderUnknown = 21;
    public const int OrderNotPaid = 22;
    public const int OrderAlreadyCredited = 23;
    public const int OrderNotYours = 24;
    public const int UnknownPlace = 25;
    public const int UnknownNpc = 26;
    public const int UnknownEnemy = 27;
    public const int BattleUnknown = 28;
    public const int BattleBadTurn = 29;
    public const int TooWeak = 30;
    public const int BadKey = 31;
    public const int DataTooLarge = 32;
    public const int UnknownSect = 33;
    public const int SectChosen = 34;
    public const int TooManySignUps = 35;
    public const int ServerError = 36;

    /// <summary>What the player is told for a code (the reason text of a reply).</summary>
    public static string Describe(int code) => code switch
    {
        Ok => "",
        NameEmpty => "请输入名字",
        NameTooLong => $"名字最多{MaxNameLength}个字",
        NameForbiddenCharacters => "名字只能用汉字、字母和数字",
        NameTaken => "这个名字已经有人用了",
        RoleExists => "这个账号已经有角色了",
        NotLoggedIn => "请先登录",
        RoleBadRequest => "请求有误",
        NoRole => "请先创建角色",
        UnknownItem => "没有这件物品",
        NotForSale => "此物不卖",
        NotEnoughSilver => "银两不足",
        NotEnoughYuanbao => "元宝不足",
        NotEnoughItems => "背包里没有这么多",
        NotUsable => "此物不能使用",
        NotEquippable => "此物不能装备",
        NotSellable => "此物不能出售",
        BagFull => "背包已满",
        BadCount => "数量不对",
        OrderUnknown => "没有这笔订单",
        OrderNotPaid => "订单尚未支付",
        OrderAlreadyCredited => "这笔订单已经到账",
        OrderNotYours => "这笔订单不是你的",
        UnknownPlace => "没有这个地方",
        UnknownNpc => "没有这个人",
        UnknownEnemy => "没有这个对手",
        BattleUnknown => "这场战斗已经结束",
        BattleBadTurn => "回合不对",
        TooWeak => "气血不足，请先疗伤",
        BadKey => "存档名不对",
        DataTooLarge => "存档太大或太多",
        UnknownSect => "没有这个门派",
        SectChosen => "已经拜入门派",
        TooManySignUps => "注册太频繁，请稍后再试",
        ServerError => "服务器繁忙，请稍后再试",
        _ => $"请求失败 ({code})",
    };

    /// <summary>The longest role name, in characters (text elements, so a Chinese character counts one).</summary>
    public const int MaxNameLength = 7;

    /// <summary>
    /// The name rules: not empty, at most <see cref="MaxNameLength"/> characters, only letters
    /// (any script) and digits; blanks, punctuation, symbols and control characters are refused.
    /// </summary>
    public static int CheckNameRules(string? name)
    {
        if (string.IsNullOrEmpty(name)) return NameEmpty;
        name = Names.Normalize(name);
        if (new System.Globalization.StringInfo(name).LengthInTextElements > MaxNameLength) return NameTooLong;
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogatePair(name, i)) return NameForbiddenCharacters;  // emoji and other symbols outside the basic plane
            if (!char.IsLetterOrDigit(name[i])) return NameForbiddenCharacters;
        }
        return NameOk;
    }

    public static byte[] Message(int id, ReadOnlySpan<byte> payload)
    {
        var b = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b, id);
        payload.CopyTo(b.AsSpan(4));
        return b;
    }

    public static void WriteText(List<byte> to, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("text longer than 65535 UTF-8 bytes", nameof(text));
        to.Add((byte)bytes.Length);
        to.Add((byte)(bytes.Length >> 8));
        to.AddRange(bytes);
    }

    /// <summary>Reads a text at <paramref name="at"/>; false when the payload is too short.</summary>
    public static bool TryReadText(ReadOnlySpan<byte> from, ref int at, out string text)
    {
        text = "";
        if (from.Length - at < 2) return false;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(from[at..]);
        if (from.Length - at - 2 < n) return false;
        text = Encoding.UTF8.GetString(from.Slice(at + 2, n));
        at += 2 + n;
        return true;
    }

    public static byte[] LoginRequestPayload(string account, string token)
    {
        var p = new List<byte>();
        WriteText(p, account);
        WriteText(p, token);
        return p.ToArray();
    }

    /// <summary>Login reply; <paramref name="roleName"/> (empty when the account has no role yet) follows the account.</summary>
    public static byte[] LoginReplyPayload(int result, long playerId, string account, string roleName = "") =>
        CodePlayerTexts(result, playerId, account, roleName);

    /// <summary>[int32 code][int64 player id] and the texts.</summary>
    static byte[] CodePlayerTexts(int code, long playerId, params string[] texts)
    {
        var p = new List<byte>(16);
        Span<byte> n = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(n, code);
        p.AddRange(n[..4].ToArray());
        BinaryPrimitives.WriteInt64LittleEndian(n, playerId);
        p.AddRange(n.ToArray());
        foreach (var t in texts) WriteText(p, t);
        return p.ToArray();
    }

    public static byte[] CodeAndText(int code, string text)
    {
        var p = new List<byte>();
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(n, code);
        p.AddRange(n.ToArray());
        WriteText(p, text);
        return p.ToArray();
    }

    public static byte[] CreateRoleReplyPayload(int code, long playerId, string name) => CodePlayerTexts(code, playerId, name);

    public static byte[] CreateRoleRequestPayload(string name, IReadOnlyList<int> ids)
    {
        var p = new List<byte>();
        WriteText(p, name);
        p.Add((byte)ids.Count);
        p.Add((byte)(ids.Count >> 8));
        Span<byte> n = stackalloc byte[4];
        foreach (int id in ids)
        {
            BinaryPrimitives.WriteInt32LittleEndian(n, id);
            p.AddRange(n.ToArray());
        }
        return p.ToArray();
    }
}
