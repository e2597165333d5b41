/*
 * Fans analytics reports from Lua out to several strategies. SetStrategyList turns a Lua table
 * into numbers, has the base class create the strategies, then rebuilds listCast, the typed copy
 * that Each walks for every report. Before that the list is empty, so reports do nothing instead
 * of throwing as the single-strategy agents do.
 */
using System.Globalization;
using Quarnel;
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>Analytics: every report goes to each selected strategy, in list order. Main thread only.</summary>
[LuaClass]
public sealed class DataAnalysisAgent : PluginAgentListBase
{
    /// <summary>
    /// A typed snapshot of currentStrategyList, not a live view: it must be rebuilt after the
    /// strategies change, or reports keep going to the old ones.
    /// </summary>
    private List<DataAnalysisStratBase?>? listCast;

    public DataAnalysisAgent()
    {
        currentFactory = new DataAnalysisStratFactory();
        listCast = Cast();
    }

    [LuaIgnore]
    public static DataAnalysisAgent GetInstance() => ClientWorld.Current.Get(static () => new DataAnalysisAgent());

    /// <summary>
    /// Pass true for refresh after calling SetStrategyCS directly, since that method does not touch
    /// the snapshot.
    /// </summary>
    [LuaIgnore]
    public List<DataAnalysisStratBase?> GetCurrentStrategyList(bool refresh = false)
    {
        if (listCast is null || refresh)
            listCast = Cast();
        return listCast;
    }

    /// <summary>
    /// Reads the live list, not the snapshot; an index outside it gives null.
    /// </summary>
    [LuaIgnore]
    public DataAnalysisStratBase? GetCurrentStrategy(int i) => GetCurrentStrategyBase(i) as DataAnalysisStratBase;

    /// <summary>
    /// An object of another type becomes null instead of being dropped, so positions still match
    /// currentStrategyList.
    /// </summary>
    private List<DataAnalysisStratBase?> Cast() => currentStrategyList.Select(s => s as DataAnalysisStratBase).ToList();

    /// <summary>Values are read as whole numbers (halves to even); a value that is none raises and nothing changes.</summary>
    public static void SetStrategyList(LuaTableRef table)
    {
        // Collected in full before the agent is touched, so a bad value raises while the old
        // strategies are still in place.
        var numbers = new List<int>();
        foreach (var value in table.ToDictionary().Values)
        {
            // Examples: 2.5 gives 2, 3.5 gives 4, "3" gives 3 and true gives 1, while the text
            // "2.5" raises because it is not an integer.
            numbers.Add(value switch
            {
                double d => (int)Math.Round(d, MidpointRounding.ToEven),
                string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
                bool b => b ? 1 : 0,
                _ => throw new LuaException("SetStrategyList: a value is not a strategy number"),
            });
        }
        var agent = GetInstance();
        agent.SetStrategyCS(numbers);
        agent.listCast = agent.Cast();
    }

    /// <summary>
    /// Skips null entries. A report that itself sets a new strategy list does not disturb this
    /// loop, because Cast builds a new list and leaves the one being walked unchanged.
    /// </summary>
    private static void Each(Action<DataAnalysisStratBase> report)
    {
        foreach (var strategy in GetInstance().GetCurrentStrategyList())
        {
            if (strategy is not null)
                report(strategy);
        }
    }

    /// <summary>
    /// The only report that is filtered: it reaches strategies with the given number, so each can
    /// get its own ids. With strategies 0 and 1 selected, number 1 initialises just the second, and
    /// an unselected number does nothing.
    /// </summary>
    public static void OnInit(int strategyNo, string appID, string channelID) => Each(s =>
    {
        if (s.strategyNo == strategyNo)
            s.OnInit(appID, channelID);
    });

    public static void OnStart() => Each(static s => s.OnStart());
    public static void OnEnd() => Each(static s => s.OnEnd());
    public static void OnPause() => Each(static s => s.OnPause());
    public static void OnResume() => Each(static s => s.OnResume());
    public static void SetNewAccount(string userID) => Each(s => s.SetNewAccount(userID));
    public static void SetAccount(string userID) => Each(s => s.SetAccount(userID));
    public static void SetGameServer(string serverID) => Each(s => s.SetGameServer(serverID));
    public static void SetLevel(int level) => Each(s => s.SetLevel(level));
    public static void MissionBegin(string missionID) => Each(s => s.MissionBegin(missionID));
    public static void MissionFailed(string missionID, string reason) => Each(s => s.MissionFailed(missionID, reason));
    public static void MissionCompleted(string missionID) => Each(s => s.MissionCompleted(missionID));

    /// <summary>Every key must be a text; otherwise it raises before any strategy is reached.</summary>
    public static void CustomEvent(string eventName, LuaTableRef table)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var pair in table.ToDictionary())
        {
            // Array-style Lua tables have numeric keys, so a non-empty one raises here.
            if (pair.Key is not string key)
                throw new LuaException("CustomEvent: table keys must be strings");
            map.Add(key, pair.Value);
        }
        // All strategies receive the same dictionary object, so one that modifies it changes what
        // the later ones see.
        Each(s => s.CustomEvent(eventName, map));
    }

    public static void SetPaymentStart(string transactionId, string paymentType, string currencyType, float currencyAmount) =>
        Each(s => s.SetPaymentStart(transactionId, paymentType, currencyType, currencyAmount));

    public static void SetPaymentSucc(string transactionId, string paymentType, string currencyType, float currencyAmount) =>
        Each(s => s.SetPaymentSucc(transactionId, paymentType, currencyType, currencyAmount));
}
