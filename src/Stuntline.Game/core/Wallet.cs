using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The player's gold and diamonds: the one place that reads, pays and charges them. Balances stay
/// within 0 and the largest value the store keeps: a gain that would pass it stops there (with a
/// warning, never a wrap), a spend larger than the balance is refused, and a balance stored below zero
/// (a damaged store) counts as 0, with one warning, until the next payment writes it. Each operation writes one key; an operation that writes more (a finish, a purchase, a claim)
/// wraps its writes in <see cref="PrefsStore.Batch"/> so they commit together.
/// </summary>
public readonly struct Wallet
{
    private readonly PrefsStore prefs;
    private readonly EngineLog log;

    public Wallet(PrefsStore prefs, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        this.prefs = prefs;
        this.log = log;
    }

    /// <summary>The largest balance the store keeps.</summary>
    public const int MaxBalance = int.MaxValue;

    public int Gold => Balance(Currency.Gold);

    public int Diamonds => Balance(Currency.Diamonds);

    /// <summary>The wallet of an engine's store.</summary>
    public static Wallet Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new Wallet(engine.Prefs, engine.Log);
    }

    /// <summary>The store key of a currency ("golds", "diamonds").</summary>
    public static string KeyOf(Currency currency) => currency == Currency.Gold ? PrefKeys.golds : PrefKeys.diamonds;

    /// <summary>The balance, 0 to <see cref="MaxBalance"/>; one stored below zero (a damaged store) reads as 0, with one warning.</summary>
    public int Balance(Currency currency) => prefs.GetIntInRange(KeyOf(currency), 0, MaxBalance, 0);

    public bool CanAfford(Currency currency, int amount) => amount >= 0 && Balance(currency) >= amount;

    /// <summary>
    /// Adds <paramref name="amount"/> and returns what was added: all of it, or less where the balance
    /// reaches <see cref="MaxBalance"/>. A negative amount adds nothing.
    /// </summary>
    public int Add(Currency currency, int amount)
    {
        if (amount < 0)
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"A gain of {amount} {NameOf(currency)} is below zero: nothing is paid."));
            return 0;
        }

        int balance = Balance(currency);
        int room = MaxBalance - balance;
        int added = Math.Min(amount, room);
        if (added < amount)
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"A gain of {amount} {NameOf(currency)} would pass {MaxBalance}, the most the store keeps: {added} paid, the balance stops there."));
        }

        if (added > 0)
        {
            prefs.SetInt(KeyOf(currency), balance + added);
        }

        return added;
    }

    /// <summary>Takes <paramref name="amount"/> when the balance holds it; otherwise changes nothing and returns false.</summary>
    public bool TrySpend(Currency currency, int amount)
    {
        if (amount < 0)
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"A charge of {amount} {NameOf(currency)} is below zero: nothing is taken."));
            return false;
        }

        int balance = Balance(currency);
        if (balance < amount)
        {
            return false;
        }

        if (amount > 0)
        {
            prefs.SetInt(KeyOf(currency), balance - amount);
        }

        return true;
    }

    /// <summary>
    /// Pays <paramref name="cost"/> of one currency for <paramref name="gain"/> of another in one commit.
    /// False, with nothing changed, when the balance does not hold the cost.
    /// </summary>
    public bool TryExchange(Currency from, int cost, Currency to, int gain)
    {
        using (prefs.Batch())
        {
            if (!TrySpend(from, cost))
            {
                return false;
            }

            Add(to, gain);
            return true;
        }
    }

    private static string NameOf(Currency currency) => currency == Currency.Gold ? "gold" : "diamonds";
}
