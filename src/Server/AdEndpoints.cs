/*
 * Answers advert requests from two fixed tables of texts, one per advert kind, without reading or
 * storing anything else. Map registers one GET handler that checks kind, unit and npa in turn,
 * refuses the first bad one with a 400 reply, then picks a text and returns it as JSON. The state
 * shared between requests is a rotation counter in each Kind, used when the caller sends no seq.
 */
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;

namespace CinderMarrow.Server;

/// <summary>
/// GET /ads/creative?kind=interstitial|rewarded&amp;unit=UNIT&amp;npa=0|1&amp;seq=N. With npa=1 only generic,
/// non-personalised creatives are served. seq picks the creative; without it they rotate.
/// </summary>
public static class AdEndpoints
{
    public const int MaxUnitLength = 128;

    private sealed record Text(string Title, string Body, string Accent);

    private sealed class Kind(string name, int seconds, Text[] personalised, Text[] generic)
    {
        /// <summary>
        /// Starts at -1 because NextSeq returns the value after the increment, so the first request
        /// without seq gets 0. Personalised and generic requests of a kind advance the same
        /// counter.
        /// </summary>
        private int _next = -1;

        public string Name { get; } = name;
        public int Seconds { get; } = seconds;
        public Text[] Personalised { get; } = personalised;
        public Text[] Generic { get; } = generic;

        /// <summary>
        /// Requests run concurrently, so the increment is atomic. Past int.MaxValue it wraps to
        /// negative numbers, which the index calculation in Map accepts.
        /// </summary>
        public int NextSeq() => Interlocked.Increment(ref _next);
    }

    private static readonly Kind[] Kinds =
    [
        new(AdvertCreative.Interstitial, 5,
            personalised:
            [
                new("Back for another climb?", "Your best height is waiting to be beaten. One more run?", "#FF4FD8"),
                new("New trails for a climber like you", "Players who climb as high as you love the special trails in the goodie shop.", "#3EF2FF"),
                new("Double your smaragds", "You collect a lot of smaragds. Double the spawn rate and get there faster.", "#B6FF3E"),
            ],
            generic:
            [
                new("Cinder Marrow", "Climb the neon shaft, dodge the obstacles, beat your best.", "#B026FF"),
                new("Stay in the glow", "Time pickups keep the countdown alive. How high can you go?", "#3EF2FF"),
                new("Trails of light", "Unlock new trail colours as your best score grows.", "#FFB03E"),
            ]),
        new(AdvertCreative.Rewarded, 10,
            personalised:
            [
                new("Smaragds for your next trail", "Watch to the end and put the reward towards the trail you have been eyeing.", "#FF4FD8"),
                new("Out of lives again?", "Watch this advert and buy your next lives with the smaragds it pays.", "#B6FF3E"),
            ],
            generic:
            [
                new("Earn smaragds", "Watch this advert to the end to receive smaragds.", "#3EF2FF"),
                new("A reward for watching", "Smaragds are credited when the advert has finished.", "#B026FF"),
            ]),
    ];

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(ServerRoutes.AdvertCreative, IResult (string? kind, string? unit, string? npa, int? seq) =>
        {
            // The match is exact and case-sensitive; a missing kind matches no entry and is
            // refused.
            var k = Array.Find(Kinds, x => x.Name == kind);
            if (k == null) return Refused("kind must be interstitial or rewarded");
            // A missing unit passes this check and is sent back as an empty string; exactly 128
            // characters is still accepted.
            if (unit is { Length: > MaxUnitLength }) return Refused("unit is too long");
            bool personalised;
            switch (npa)
            {
                case null or "0": personalised = true; break;
                case "1": personalised = false; break;
                default: return Refused("npa must be 0 or 1");
            }

            var texts = personalised ? k.Personalised : k.Generic;
            // The second remainder keeps the index in range for negative numbers: with three
            // texts, seq -1 gives -1, then 2, and seq 4 gives 1. A given seq leaves the counter
            // untouched.
            var index = ((seq ?? k.NextSeq()) % texts.Length + texts.Length) % texts.Length;
            var text = texts[index];
            // The id is built from the reduced index, so with three texts seq 2 and seq 5 yield
            // the same id. Reordering a table changes which text an id stands for.
            return TypedResults.Json(new AdvertCreative(
                $"{k.Name}-{(personalised ? "p" : "np")}-{index}", k.Name, unit ?? "", personalised,
                text.Title, text.Body, text.Accent, k.Seconds), ContractJson.Of<AdvertCreative>());
        });
    }

    private static JsonHttpResult<ErrorReply> Refused(string reason) =>
        TypedResults.Json(new ErrorReply(reason), ContractJson.Of<ErrorReply>(), statusCode: StatusCodes.Status400BadRequest);
}
