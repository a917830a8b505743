using System.Numerics;
using Vantella.Core;
using Vantella.Platform.Tween;

namespace Vantella.Service.Match
{
    /// <summary>
    /// The four-seat team-card reveal: the table dims, the user's and the partner's cards change places
    /// (the partner's raised above the dimming layer, face up), and the opponents' hands swap sides. Online
    /// it ends with its countdown, in a single-player game with a tap; then every card goes back.
    /// </summary>
    internal sealed class TeamCardReveal
    {
        private readonly CardManager _table;

        public TeamCardReveal(CardManager table) => _table = table;

        /// <summary>True while the team cards are shown (the opening animation has ended and the reveal was not ended yet).</summary>
        public bool IsOpen { get; private set; }

        /// <summary>The four seats of a team-card reveal: the user, the left opponent, the partner, the right opponent.</summary>
        private (CardLayout me, CardLayout left, CardLayout partner, CardLayout right) Seats
        {
            get
            {
                var hands = _table.Seats.Hands;
                return (hands[0], hands[1], hands[2], hands[3]);
            }
        }

        public void Open(Match match)
        {
            match.State = Enums.MatchState.Animate;
            var d = 2f * CardManager.SelectedAnimTime;
            var (me, left, partner, right) = Seats;
            var seq = Tweens.Sequence();
            FadeBackground(seq, true);
            var swap = Tweens.Sequence();
            for (var i = 0; i < 3; i++)
            {
                if (i < me.Hand.Count) Place(swap, me.Hand[i], partner.cardPositions[2 - i].position, new Vector3(0, 180, 180), 0.3f, d);
                if (i < partner.Hand.Count) Place(swap, partner.Hand[i], me.cardPositions[2 - i].position, Vector3.Zero, 0.6f, d);
            }
            var partnerViews = partner.Hand.ToList();
            swap.OnStart(() => { foreach (var v in partnerViews) v.SetOrder(_table.overrideOrder + 2); });
            seq.Join(swap);
            for (var i = 0; i < 3; i++)
            {
                if (i < left.Hand.Count) seq.Join(MoveTo(left.Hand[i], right.cardPositions[2 - i].position, d));
                if (i < right.Hand.Count) seq.Join(MoveTo(right.Hand[i], left.cardPositions[2 - i].position, d));
            }
            seq.OnComplete(() =>
            {
                IsOpen = true;
                if (_table.IsOnline) _table.timerController?.SetTimer(10f, _table.OnUndoLookAtTeamCards);
                else _table.revealHint?.SetActive(true);
            });
        }

        public void Close(Match match)
        {
            IsOpen = false;
            _table.revealHint?.SetActive(false);
            match.State = Enums.MatchState.Animate;
            var d = 2f * CardManager.SelectedAnimTime;
            var (me, left, partner, right) = Seats;
            var seq = Tweens.Sequence();
            FadeBackground(seq, false);
            for (var i = 0; i < 3; i++)
            {
                if (i < me.Hand.Count) Place(seq, me.Hand[i], me.cardPositions[i].position, Vector3.Zero, 0.6f, d);
                if (i < partner.Hand.Count) Place(seq, partner.Hand[i], partner.cardPositions[i].position, new Vector3(0, 180, 180), 0.3f, d);
                if (i < left.Hand.Count) seq.Join(MoveTo(left.Hand[i], left.cardPositions[i].position, d));
                if (i < right.Hand.Count) seq.Join(MoveTo(right.Hand[i], right.cardPositions[i].position, d));
            }
            var partnerViews = partner.Hand.ToList();
            seq.OnComplete(() =>
            {
                // the partner's cards go back below the table's other cards
                foreach (var v in partnerViews) v.SetOrder(0);
                if (_table.IsOnline) _table.timerController?.StopTimer();
                if (_table.Service.CurrentMatch is { } m) m.State = Enums.MatchState.Evaluate;
            });
        }

        /// <summary>The match ended: no reveal is open and the hint goes.</summary>
        public void Clear()
        {
            IsOpen = false;
            _table.revealHint?.SetActive(false);
        }

        /// <summary>Fades the dimming layer in (from clear; shown above the table and taking the clicks as the fade starts)
        /// or out (hidden and letting the clicks through once the fade ends).</summary>
        private void FadeBackground(Sequence seq, bool show)
        {
            var bg = _table.backGroundImage;
            if (bg == null) return;
            void Apply()
            {
                bg.gameObject.SetActive(show);
                if (_table.backGroundRayCaster != null) _table.backGroundRayCaster.enabled = show;
                bg.sortingOrder = show ? _table.overrideOrder : 0;
            }
            if (show) bg.color = bg.color with { a = 0f };
            var fade = bg.DoFade(show ? 0.75f : 0f, 0.2f).SetEase(Ease.InOutQuad);
            seq.Join(show ? fade.OnStart(Apply) : fade.OnComplete(Apply));
        }

        private static void Place(Sequence seq, CardController view, Vector3 at, Vector3 angles, float scale, float d)
        {
            seq.Join(MoveTo(view, at, d));
            seq.Join(view.transform.DoRotate(angles, d).SetEase(Ease.InOutQuad));
            seq.Join(view.transform.DoScale(scale, d).SetEase(Ease.InOutQuad));
        }

        private static Tween MoveTo(CardController view, Vector3 at, float d) =>
            view.transform.DoMove(new Vector3(at.X, at.Y, 90f), d).SetEase(Ease.InOutQuad);
    }
}
