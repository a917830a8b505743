/*
 * Turns card movements announced one at a time into a single timed animation per batch. Add
 * collects views and sets the match to Animate; when the expected count is reached, Play combines
 * a move and a rotation for each view with the deck counter's steps and any trump display. When
 * the sequence completes, the list is emptied and the current match goes to Evaluate. The list is
 * shared between gathering and playing, so its being empty is what marks the start of a new batch.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Screens.UIServices;

namespace Vantella.Service.Match
{
    /// <summary>
    /// Gathers the card movements the match announces into batches and animates each batch as one sequence:
    /// a round of the deal (three cards a seat), a refill (one a seat), a card played, or a trick collected.
    /// The table is busy (<see cref="Enums.MatchState.Animate"/>) from a batch's first card until its
    /// sequence ends, when the match gets its state back.
    /// </summary>
    internal sealed class MoveBatches
    {
        private readonly CardManager _table;
        private readonly List<CardController> _toMove = new();
        private readonly System.Random _random = new();
        /// <summary>
        /// Fixed by the first card of a batch and left alone until the list is empty again.
        /// </summary>
        private int _amountToMove;

        public MoveBatches(CardManager table) => _table = table;

        public Sequence? Current { get; private set; }

        /// <summary>Adds a card's movement to the batch; the batch moves once it is whole.</summary>
        public void Add(Match match, Card card, Enums.CardMovement movement, CardController? view)
        {
            // The first card's movement decides the size: with four seats a deal waits for 12
            // cards, a refill or a collected trick for 4, and a played card for 1.
            if (_toMove.Count == 0)
            {
                match.State = Enums.MatchState.Animate;
                _amountToMove = movement switch
                {
                    Enums.CardMovement.FromDeck => match.NumberOfPlayers * 3,
                    Enums.CardMovement.OnTable => 1,
                    _ => match.NumberOfPlayers,
                };
            }
            if (view == null)
            {
                Logger.LogError("[ANIMATION] No card view for " + card, true);
                return;
            }
            _toMove.Add(view);
            if (_toMove.Count >= _amountToMove) Play(match, movement, _toMove);
        }

        /// <summary>Drops the batch being gathered.</summary>
        public void Clear() => _toMove.Clear();

        private void Play(Match match, Enums.CardMovement movement, List<CardController> toMove)
        {
            // Only one batch sequence is kept running, so two of them don't pull the same
            // transforms in different directions.
            if (Current != null && Current.IsPlaying()) Current.Kill();
            var sequence = Tweens.Sequence();
            Current = sequence;
            // Collected cards leave together; the other movements are staggered.
            var isSequential = movement != Enums.CardMovement.CollectingWin;
            var cardsLeft = _table.Service.Deck?.CardsLeft ?? 0;
            var deck = _table.Deck;
            var t = CardManager.SelectedAnimTime;
            for (var i = 0; i < toMove.Count; i++)
            {
                var view = toMove[i];
                // A card starts a third of a movement after the one before it, so up to three are
                // in flight at once. With t = 0.3, cards 0, 1 and 2 start at 0, 0.1 and 0.2
                // seconds.
                var start = isSequential ? t / 3f * i : 0f;
                sequence.Insert(start, MoveOf(movement, view));
                sequence.Insert(start, RotationOf(movement, view));
                // The count steps down to cardsLeft, which is read once before the loop. With four
                // seats and cardsLeft at 28, card 0 shows 28 + 12 - 1 - 0 = 39 and card 11 shows
                // 28. A refill works the same way with one card a seat.
                if (movement == Enums.CardMovement.FromDeck && deck != null)
                    sequence.Insert(start, deck.UpdateCounter(cardsLeft + match.NumberOfPlayers * 3 - 1 - i));
                else if (movement == Enums.CardMovement.Refill && deck != null)
                    sequence.Insert(start, deck.UpdateCounter(cardsLeft + match.NumberOfPlayers - 1 - i));
                else if (movement == Enums.CardMovement.OnTable)
                    view.FixOrder();
            }
            // Shifts the whole timeline by one movement, so the finished trick stays in view
            // before it is taken.
            if (movement == Enums.CardMovement.CollectingWin) sequence.PrependInterval(t);
            // Appended to the same sequence, so the match stays in Animate until the trump has
            // settled under the deck.
            if (match.LastMoveID == -2) sequence.Append(ShowTrump());
            var batch = toMove.ToList();
            // The list is emptied before the state changes, so anything that reacts to Evaluate by
            // adding a card starts a fresh batch. The match is looked up on completion, and
            // nothing is set if there is none by then.
            sequence.OnComplete(() =>
            {
                _toMove.Clear();
                if (_table.Service.CurrentMatch is { } m) m.State = Enums.MatchState.Evaluate;
            });
            Logger.LogFormat("[ANIMATION] New Movement {0} isSequential {1} card to move {2}",
                new object?[] { movement.ToString(), isSequential, Const.ToStringExt(batch) }, false);
            sequence.Play();
        }

        /// <summary>
        /// The view must have a card and the card an owner, whose index picks the place in the
        /// remapped seats. For a collected card the owner therefore decides which pile it flies to.
        /// </summary>
        private Tween MoveOf(Enums.CardMovement movement, CardController view)
        {
            var card = view.Card!;
            var owner = card.Owner!;
            var seats = _table.Seats;
            var t = CardManager.SelectedAnimTime;
            switch (movement)
            {
                case Enums.CardMovement.FromDeck:
                case Enums.CardMovement.Refill:
                {
                    var seat = seats.Hands[owner.Index];
                    // The seat makes the tween, and the sound is tied to its start, so a staggered
                    // deal gives one sound per card instead of all at once.
                    return seat.CardAdded(card.HandPosition, view).OnStart(() => _table.Sound.PlaySound(SoundId.Deal));
                }
                case Enums.CardMovement.OnTable:
                {
                    var seat = seats.Hands[owner.Index];
                    var target = seats.Played[owner.Index].position;
                    // The seat's own removal sequence is extended with the flight to the table, so
                    // both run side by side.
                    var seq = seat.CardRemoved(view);
                    seq.Join(view.transform.DoMove(new Vector3(target.X, target.Y, 90f), t).SetEase(Ease.InOutQuad));
                    return seq.OnStart(() => _table.Sound.PlaySound(SoundId.PlayCard));
                }
                default:
                {
                    var target = seats.Collected[owner.Index].position;
                    return view.transform.DoMove(new Vector3(target.X, target.Y, 90f), t).SetEase(Ease.OutQuad)
                        .OnStart(() => _table.Sound.PlaySound(SoundId.TakeWin));
                }
            }
        }

        /// <summary>
        /// Runs beside MoveOf with the same start and duration, so a card reaches its angle as it
        /// reaches its place.
        /// </summary>
        private Tween RotationOf(Enums.CardMovement movement, CardController view)
        {
            var card = view.Card!;
            var owner = card.Owner!;
            var seats = _table.Seats;
            Vector3 target;
            switch (movement)
            {
                case Enums.CardMovement.FromDeck:
                case Enums.CardMovement.Refill:
                {
                    var seatAngles = Angles(seats.Hands[owner.Index].transform);
                    // The y angle decides which side shows: 0 turns the user's cards face up, 180
                    // keeps the others' face down. The x and z angles follow the seat.
                    target = new Vector3(seatAngles.X, owner.Type == Enums.PlayerType.Me ? 0f : 180f, seatAngles.Z);
                    break;
                }
                case Enums.CardMovement.OnTable:
                {
                    target = Angles(seats.Played[owner.Index]);
                    // The upper bound is exclusive, so the tilt is a whole number of degrees from
                    // -5 to 4.
                    if (_table.Preferences.RotateCards) target.Z += _random.Next(-5, 5);
                    break;
                }
                default:
                    target = Angles(seats.Collected[owner.Index]);
                    break;
            }
            return view.transform.DoRotate(target, CardManager.SelectedAnimTime).SetEase(Ease.InOutQuad);
        }

        private static Vector3 Angles(Transform t) => Rotations.Normalize(t.eulerAngles);

        /// <summary>After the first deal the trump turns face up beside the deck, then goes under it, crosswise.</summary>
        private Sequence ShowTrump()
        {
            var seq = Tweens.Sequence();
            var trump = _table.TrumpController;
            // An empty sequence can be appended without adding any time.
            if (trump == null) return seq;
            var t = CardManager.SelectedAnimTime;
            var view = trump.transform;
            var show = _table.showTrumpTransform!.position;
            // Each leg pairs a turn with a move over t, so the display takes 2t: first upright and
            // face up at the show point, then to the deck.
            seq.Append(view.DoRotate(Vector3.Zero, t).SetEase(Ease.InOutQuad));
            seq.Join(view.DoMove(show, t).SetEase(Ease.InOutQuad));
            // Half a unit left of the deck's centre; with the 90 degree turn, part of the trump
            // sticks out from the stack and stays readable.
            var under = _table.DeckPosition + new Vector3(-0.5f, 0f, 0f);
            seq.Append(view.DoRotate(new Vector3(0, 0, 90), t).SetEase(Ease.InOutQuad));
            seq.Join(view.DoMove(under, t).SetEase(Ease.InOutQuad));
            return seq;
        }
    }
}
