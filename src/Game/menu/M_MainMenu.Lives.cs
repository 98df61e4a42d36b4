using System.Collections;
using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Routines;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// The lives: the offline credit when the menu opens, the countdown to the next life while it stays open, and
/// spending smaragds on lives and on a higher maximum.
/// </summary>
public sealed partial class M_MainMenu
{
    /// <summary>The lives period used when the remote one is not positive.</summary>
    public const int DefaultLifeTimerInSeconds = 320;

    private int liveEachSeconds;
    private int timeDifferenceInSeconds;
    private int actualLives;
    private int maxLives;
    private int lastTimeMenuOpened;
    private int newTimeMenuOpened;
    private int timeFromWeb;

    private Routine? _fetchTime;
    private Routine? _liveTimer;

    private void LivesStartUp()
    {
        var record = m_Global!.v_Savegame;
        actualLives = record.GetInt(SaveFields.Lives);
        maxLives = record.GetInt(SaveFields.MaxLives);
        RefreshLivesAmountText();
        if (maxLives < actualLives)
        {
            actualLives = maxLives;
            record.Set(SaveFields.Lives, record.Get(SaveFields.MaxLives));
            if (livesTimerText != null) livesTimerText.Text = "";
        }
        if (actualLives < 0)
        {
            actualLives = 0;
            record.SetInt(SaveFields.Lives, 0);
        }
        if (actualLives < maxLives) _fetchTime = StartRoutine(FetchTime());
    }

    private IEnumerator FetchTime()
    {
        if (livesTimerText != null) livesTimerText.Text = "";
        var t = m_Internet!.GetServerTime();
        yield return Wait.Until(() => t > 0);

        Log.Write("New fetched Time from website: " + SaveFields.FromInt(t));
        timeFromWeb = t;
        newTimeMenuOpened = t;
        var record = m_Global!.v_Savegame;
        lastTimeMenuOpened = record.GetInt(SaveFields.LivesUpdatedAt);
        record.SetInt(SaveFields.LivesUpdatedAt, t);
        liveEachSeconds = m_RemoteConfig!.LifeTimerInSeconds;
        if (liveEachSeconds <= 0)
        {
            Log.Write($"LifeTimerInSeconds is {SaveFields.FromInt(liveEachSeconds)}; lives come back every {SaveFields.FromInt(DefaultLifeTimerInSeconds)} s instead.");
            liveEachSeconds = DefaultLifeTimerInSeconds;
        }
        Log.Write(SaveFields.FromInt(t));
        StartLiveCalc();
    }

    private void StartLiveCalc()
    {
        if (actualLives < maxLives)
        {
            var p = liveEachSeconds;
            // In 64 bits and held at the 32-bit limits: a field 6 far in the past neither wraps nor overflows.
            var difference = (long)newTimeMenuOpened - lastTimeMenuOpened;
            var d = (int)Math.Clamp(difference, 0, int.MaxValue);
            timeDifferenceInSeconds = d;
            var gained = d / p;
            var rest = d % p;
            actualLives = (int)Math.Min((long)actualLives + gained, maxLives);
            Log.Write($"User where offline for: {d} and gets: {gained} lives.");
            m_Global!.v_Savegame.SetInt(SaveFields.Lives, actualLives);
            Log.Write("Time difference before rest seconds: " + SaveFields.FromInt(d));
            timeDifferenceInSeconds = p - rest;
            Log.Write("Rest seconds: " + SaveFields.FromInt(rest));
            Log.Write("Time difference after rest seconds: " + SaveFields.FromInt(timeDifferenceInSeconds));
            Log.Write("Actual lives: " + SaveFields.FromInt(actualLives));
            Log.Write("Max lives: " + SaveFields.FromInt(maxLives));
            Log.Write("MenuOpened time: " + SaveFields.FromInt(newTimeMenuOpened));
            Log.Write("LastMenuOpened time: " + SaveFields.FromInt(lastTimeMenuOpened));
            Log.Write("Difference in seconds: " + difference.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log.Write("Calculated lives since offline: " + SaveFields.FromInt(gained));
            Log.Write("New life amount: " + SaveFields.FromInt(actualLives));
            Log.Write("Time until new life: " + SaveFields.FromInt(timeDifferenceInSeconds));
            Log.Write("Live each seconds: " + SaveFields.FromInt(p));
            _liveTimer = StartRoutine(LiveTimer());
        }
        RefreshLivesAmountText();
    }

    private static readonly WaitSeconds OneSecond = Wait.Seconds(1f);

    /// <summary>The countdown: a tick every second, until the lives are full (one routine, its texts made once).</summary>
    private IEnumerator LiveTimer()
    {
        while (true)
        {
            var m = Util.Time.ConvertToMinutes(timeDifferenceInSeconds);
            var s = timeDifferenceInSeconds % 60;
            if (livesTimerText != null) livesTimerText.Text = CountdownText(m, s);
            timeDifferenceInSeconds--;
            if (timeFromWeb < int.MaxValue) timeFromWeb++;
            yield return OneSecond;

            if (timeDifferenceInSeconds < 0)
            {
                var record = m_Global!.v_Savegame;
                record.SetInt(SaveFields.LivesUpdatedAt, timeFromWeb);
                actualLives++;
                record.SetInt(SaveFields.Lives, actualLives);
                timeDifferenceInSeconds = liveEachSeconds;
                StartSave();
            }
            var a = actualLives;
            var b = maxLives;
            RefreshLivesAmountText();
            if (a < b) continue;
            actualLives = maxLives;
            if (livesTimerText != null) livesTimerText.Text = "";
            yield break;
        }
    }

    // "+ 1 in mm:ss" for every minute below 100 and second, made on first use and shared.
    private static string[]? _countdownTexts;

    private static string CountdownText(int minutes, int seconds)
    {
        if ((uint)minutes >= 100 || (uint)seconds >= 60) return "+ 1 in " + TwoDigits(minutes) + ":" + TwoDigits(seconds);
        var texts = _countdownTexts ??= BuildCountdownTexts();
        return texts[minutes * 60 + seconds];
    }

    private static string[] BuildCountdownTexts()
    {
        var texts = new string[100 * 60];
        for (var i = 0; i < texts.Length; i++) texts[i] = "+ 1 in " + TwoDigits(i / 60) + ":" + TwoDigits(i % 60);
        return texts;
    }

    private static string TwoDigits(int value)
    {
        var text = SaveFields.FromInt(value);
        return text.Length == 1 ? "0" + text : text;
    }

    private (int lives, int max, string text) _livesAmountShown = (-1, -1, "");

    private void RefreshLivesAmountText()
    {
        if (livesAmountText == null) return;
        if (_livesAmountShown.lives != actualLives || _livesAmountShown.max != maxLives)
            _livesAmountShown = (actualLives, maxLives, SaveFields.FromInt(actualLives) + " / " + SaveFields.FromInt(maxLives));
        livesAmountText.Text = _livesAmountShown.text;
    }

    /// <summary>
    /// Takes the lives and the maximum from the record after something has changed them (buying lives, a higher
    /// or doubled maximum, the reset code): the label follows, a countdown stops once the lives are full and one
    /// begins when they have fallen below the maximum, so a regained life never overwrites lives just bought.
    /// </summary>
    internal void RefreshLivesFromRecord()
    {
        if (!EnsureStarted()) return;
        var record = m_Global!.v_Savegame;
        actualLives = Math.Max(0, record.GetInt(SaveFields.Lives));
        maxLives = record.GetInt(SaveFields.MaxLives);
        RefreshLivesAmountText();
        var counting = _fetchTime is { IsRunning: true } || _liveTimer is { IsRunning: true };
        if (actualLives >= maxLives)
        {
            StopLivesCountdown();
            if (livesTimerText != null) livesTimerText.Text = "";
        }
        else if (!counting)
        {
            _fetchTime = StartRoutine(FetchTime());
        }
    }

    private void StopLivesCountdown()
    {
        StopRoutine(_fetchTime);
        StopRoutine(_liveTimer);
    }

    /// <summary>Buys lives for smaragds; <paramref name="amountCosts"/> is lives "*" price, for example 5*10.</summary>
    public void BuyLives(string amountCosts)
    {
        if (!EnsureStarted()) return;
        if (!TryParsePair(amountCosts, '*', out var lives, out var price))
        {
            Log.Write($"BuyLives: \"{amountCosts}\" is not lives*price in whole numbers; nothing bought.");
            return;
        }
        var record = m_Global!.v_Savegame;
        var max = record.GetInt(SaveFields.MaxLives);
        var current = record.GetInt(SaveFields.Lives);
        if (current == max) return;
        if (record.GetInt(SaveFields.Smaragds) < price)
        {
            ShowItemShop();
            return;
        }
        record.AddInt(SaveFields.Smaragds, -price);
        if ((long)current + lives > max) record.Set(SaveFields.Lives, record.Get(SaveFields.MaxLives));
        else record.SetInt(SaveFields.Lives, current + lives);
        StartSave();
        RefreshLivesFromRecord();
    }

    /// <summary>Raises the maximum lives and the lives by five for <paramref name="amount"/> smaragds.</summary>
    public void IncreaseMaxLife(int amount)
    {
        if (!EnsureStarted()) return;
        if (amount < 0)
        {
            Log.Write($"IncreaseMaxLife: a price of {SaveFields.FromInt(amount)} is not a price; nothing bought.");
            return;
        }
        var record = m_Global!.v_Savegame;
        if (record.GetInt(SaveFields.Smaragds) < amount)
        {
            ShowItemShop();
            return;
        }
        record.AddInt(SaveFields.Smaragds, -amount);
        record.AddInt(SaveFields.Lives, 5);
        record.AddInt(SaveFields.MaxLives, 5);
        if (livesAmountText != null) livesAmountText.Text = record.Get(SaveFields.Lives) + " / " + record.Get(SaveFields.MaxLives);
        StartSave();
        RefreshLivesFromRecord();
    }

    /// <summary>Too few smaragds: the shop opens on its item page.</summary>
    internal void ShowItemShop()
    {
        SetGoodieShopBool(false);
        SetShopActive(true);
        SetItemShopBool(true);
    }

    /// <summary>Two whole, non-negative numbers around one separator, such as "5*10" or "31_300".</summary>
    internal static bool TryParsePair(string? text, char separator, out int first, out int second)
    {
        first = second = 0;
        if (text == null) return false;
        var parts = text.Split(separator);
        return parts.Length >= 2 && SaveFields.TryParseInt(parts[0], out first) && SaveFields.TryParseInt(parts[1], out second)
            && first >= 0 && second >= 0;
    }
}
