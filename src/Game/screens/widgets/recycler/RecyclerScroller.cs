/*
 * Keeps a long list cheap by giving cells to the visible rows alone. Setting Delegate asks for a
 * reload; the next Update runs ReloadData, and Resize builds the size and offset tables, sets the
 * container's length and fills the viewport. Scrolling arrives through ScrollRect_OnValueChanged,
 * and RefreshActive then has ResetVisibleCellViews recycle and add cells when the visible range
 * has changed. The delegate is asked for each new cell and can call GetCellView to reuse a pooled
 * one. When looping, the tables hold the rows in three equal groups and the position is moved back
 * towards the middle one.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Core.UI
{
    /// <summary>
    /// A virtualised list over a scroll view: only the rows inside the viewport exist as live cells, taken
    /// from a pool of recycled cells of the same kind; two padders stand for the rows before and after
    /// them, so the layout and the scrollbar see the whole length. Rows, their sizes and their cells come
    /// from a delegate. It scrolls either way, can repeat its rows endlessly, can snap to the row under a
    /// watch point when a fling slows down, and can jump to a row with an eased scroll.
    /// </summary>
    public class RecyclerScroller : Component
    {
        public enum ScrollDirectionEnum { Vertical = 0, Horizontal = 1 }

        /// <summary>
        /// The choices differ by whether the content overflows: OnlyIfNeeded hides the bar for
        /// content that fits or loops, where Always shows it.
        /// </summary>
        public enum ScrollbarVisibilityEnum { OnlyIfNeeded = 0, Always = 1, Never = 2 }

        /// <summary>
        /// Names the edge of a cell a scroll position refers to: Before is where it begins, After
        /// is where it ends.
        /// </summary>
        public enum CellViewPositionEnum { Before = 0, After = 1 }

        public enum ListPositionEnum { First = 0, Last = 1 }

        // ----- Settings (scene data) -----
        public ScrollDirectionEnum scrollDirection;
        public float spacing;
        public RectOffset padding = new();
        public bool loop;
        public ScrollbarVisibilityEnum scrollbarVisibility;
        public bool snapping;
        /// <summary>
        /// A scroll slower than or equal to this, but not at rest, starts a snap when snapping is
        /// on.
        /// </summary>
        public float snapVelocityThreshold;
        /// <summary>
        /// Fraction of the viewport, held to 0 to 1, at which Snap looks for the row to settle on.
        /// </summary>
        public float snapWatchOffset;
        /// <summary>
        /// Fraction of the viewport at which the snapped row is placed, passed to JumpToDataIndex
        /// as scrollerOffset.
        /// </summary>
        public float snapJumpToOffset;
        /// <summary>
        /// Fraction of the row's own size that is lined up with that place: 0 is its start, 0.5 its
        /// middle.
        /// </summary>
        public float snapCellCenterOffset;
        public bool snapUseCellSpacing;
        public Ease snapTweenType;
        public float snapTweenTime;
        public RecyclerScrollerCellView[]? preinstantiated;

        // ----- Optional callbacks -----
        public Action<RecyclerScrollerCellView>? cellViewVisibilityChanged;
        public Action<RecyclerScrollerCellView>? cellViewWillRecycle;
        public Action<RecyclerScroller, Vector2, float>? scrollerScrolled;
        public Action<RecyclerScroller, int, int, RecyclerScrollerCellView?>? scrollerSnapped;
        public Action<RecyclerScroller, bool>? scrollerScrollingChanged;
        public Action<RecyclerScroller, bool>? scrollerTweeningChanged;

        // ----- State -----
        private ScrollRect? _scrollRect;
        private RectTransform? _scrollRectTransform;
        private Scrollbar? _scrollbar;
        private RectTransform? _container;
        private HorizontalOrVerticalLayoutGroup? _layoutGroup;
        private IRecyclerScrollerDelegate? _delegate;
        /// <summary>
        /// Set by the Delegate setter and answered by the next Update, so the rows are not loaded
        /// inside the assignment.
        /// </summary>
        private bool _reloadData;
        /// <summary>
        /// Asks LateUpdate to compare the live cells with the scroll position once more.
        /// </summary>
        private bool _refreshActive;
        private readonly PoolingList<RecyclerScrollerCellView> _recycledCellViews = new();
        private readonly PoolingList<RecyclerScrollerCellView> _activeCellViews = new();
        private LayoutElement? _firstPadder;
        private LayoutElement? _lastPadder;
        private RectTransform? _recycledCellViewContainer;
        /// <summary>
        /// Both tables are indexed by cell index, which in a loop runs over the repeated rows as
        /// well; they are rebuilt together in Resize.
        /// </summary>
        private readonly PoolingList<float> _cellViewSizeArray = new();
        private readonly PoolingList<float> _cellViewOffsetArray = new();
        private float _scrollPosition;
        /// <summary>
        /// Both ends of the live range are included, and they are cell indices, not data indices.
        /// </summary>
        private int _activeCellViewsStartIndex;
        private int _activeCellViewsEndIndex;
        private int _loopFirstCellIndex;
        private int _loopLastCellIndex;
        private float _loopFirstScrollPosition;
        private float _loopLastScrollPosition;
        private float _loopFirstJumpTrigger;
        private float _loopLastJumpTrigger;
        private float _lastScrollRectSize;
        private bool _lastLoop;
        private ScrollbarVisibilityEnum _lastScrollbarVisibility;
        private int _snapCellViewIndex;
        private int _snapDataIndex;
        /// <summary>
        /// True from the start of a snap until SnapJumpComplete, so the scroll callbacks raised by
        /// the snap itself do not start another.
        /// </summary>
        private bool _snapJumping;
        /// <summary>
        /// The scroll view's own inertia setting, put back when the snap ends.
        /// </summary>
        private bool _snapInertia;
        private float _tweenTimeLeft;
        private bool _setUp;
        /// <summary>
        /// Number of the newest position tween; an older one that finds it changed gives up.
        /// </summary>
        private int _tweenRun;

        public bool IsScrolling { get; private set; }

        public bool IsTweening { get; private set; }

        public IRecyclerScrollerDelegate? Delegate
        {
            get => _delegate;
            set
            {
                // The delegate may be assigned before Awake has run, so the container is made
                // ready here too.
                SetUp();
                _delegate = value;
                _reloadData = true;
            }
        }

        public ScrollRect? ScrollRect => _scrollRect;

        /// <summary>The container the live cells sit in.</summary>
        public RectTransform? Container => _container;

        public float ScrollRectSize
        {
            get
            {
                if (_scrollRectTransform == null) return 0;
                var r = _scrollRectTransform.rect;
                return scrollDirection == ScrollDirectionEnum.Vertical ? r.height : r.width;
            }
        }

        private float ContainerSize
        {
            get
            {
                if (_container == null) return 0;
                var r = _container.rect;
                return scrollDirection == ScrollDirectionEnum.Vertical ? r.height : r.width;
            }
        }

        /// <summary>
        /// Content shorter than the viewport gives 0, not a negative length, and the normalised
        /// position then stays 0 as well.
        /// </summary>
        public float ScrollSize => Math.Max(ContainerSize - ScrollRectSize, 0);

        public float NormalizedScrollPosition => ScrollSize > 0 ? _scrollPosition / ScrollSize : 0;

        /// <summary>
        /// Asked of the delegate at each use, while the tables keep the count of the last Resize; a
        /// changed number of rows needs a ReloadData.
        /// </summary>
        public int NumberOfCells => _delegate?.GetNumberOfCells(this) ?? 0;

        public int StartCellViewIndex => _activeCellViewsStartIndex;

        public int EndCellViewIndex => _activeCellViewsEndIndex;

        /// <summary>
        /// The remainder turns a repeated cell back into its row: with 5 rows, cell 7 shows row 2.
        /// </summary>
        public int StartDataIndex => NumberOfCells == 0 ? 0 : _activeCellViewsStartIndex % NumberOfCells;

        public int EndDataIndex => NumberOfCells == 0 ? 0 : _activeCellViewsEndIndex % NumberOfCells;

        /// <summary>The live cells in order, for tests and screens that look at them.</summary>
        public int ActiveCellCount => _activeCellViews.Count;

        /// <summary>
        /// The argument is a place in the live list, from 0 to ActiveCellCount - 1, not a cell
        /// index.
        /// </summary>
        public RecyclerScrollerCellView ActiveCell(int i) => _activeCellViews[i];

        public int RecycledCellCount => _recycledCellViews.Count;

        /// <summary>Per cell, its extent plus the spacing before it.</summary>
        public float CellSize(int cellIndex) => _cellViewSizeArray[cellIndex];

        /// <summary>Per cell, its far edge from the start of the content.</summary>
        public float CellOffset(int cellIndex) => _cellViewOffsetArray[cellIndex];

        public int CellTableLength => _cellViewOffsetArray.Count;

        public float LoopFirstJumpTrigger => _loopFirstJumpTrigger;

        public float LoopLastJumpTrigger => _loopLastJumpTrigger;

        public float LoopFirstScrollPosition => _loopFirstScrollPosition;

        public float LoopLastScrollPosition => _loopLastScrollPosition;

        public Vector2 Velocity
        {
            get => _scrollRect?.velocity ?? Vector2.Zero;
            set { if (_scrollRect != null) _scrollRect.velocity = value; }
        }

        public float LinearVelocity
        {
            get
            {
                var v = Velocity;
                return scrollDirection == ScrollDirectionEnum.Vertical ? v.Y : v.X;
            }
            // Writing the speed along the scroll direction sets the other axis to 0.
            set => Velocity = scrollDirection == ScrollDirectionEnum.Vertical ? new Vector2(0, value) : new Vector2(value, 0);
        }

        private float LeadingPadding => scrollDirection == ScrollDirectionEnum.Vertical ? padding.top : padding.left;

        // ----- Set-up -----

        protected override void Awake()
        {
            SetUp();
        }

        private void SetUp()
        {
            // Awake, the Delegate setter, ReloadData and GetCellView all come here, in whatever
            // order they happen; a second pass would add another container and another scroll
            // listener.
            if (_setUp) return;
            _setUp = true;
            _scrollRect = GetComponent<ScrollRect>() ?? gameObject.AddComponent<ScrollRect>();
            _scrollRectTransform = (RectTransform)(_scrollRect.viewport ?? (RectTransform)transform);
            // Content already placed in the scroll view gives way to the container built below.
            if (_scrollRect.content != null) DestroyImmediate(_scrollRect.content.gameObject);

            var container = new GameObject("Container");
            _container = container.AddComponent<RectTransform>();
            _container.SetParent(_scrollRectTransform, false);
            if (scrollDirection == ScrollDirectionEnum.Horizontal)
            {
                _layoutGroup = container.AddComponent<HorizontalLayoutGroup>();
                // Stretched over the viewport's height and held at its left edge, so a greater
                // width extends the content to the right.
                _container.anchorMin = new Vector2(0, 0);
                _container.anchorMax = new Vector2(0, 1);
                _container.pivot = new Vector2(0, 0.5f);
            }
            else
            {
                _layoutGroup = container.AddComponent<VerticalLayoutGroup>();
                // Stretched over the viewport's width and held at its top edge, so a greater
                // height extends the content downwards.
                _container.anchorMin = new Vector2(0, 1);
                _container.anchorMax = new Vector2(1, 1);
                _container.pivot = new Vector2(0.5f, 1);
            }
            _container.offsetMin = Vector2.Zero;
            _container.offsetMax = Vector2.Zero;
            _container.localPosition = Vector3.Zero;
            _container.localRotation = Quaternion.Identity;
            _container.localScale = Vector3.One;
            _scrollRect.content = _container;

            _scrollbar = scrollDirection == ScrollDirectionEnum.Horizontal ? _scrollRect.horizontalScrollbar : _scrollRect.verticalScrollbar;

            _layoutGroup.spacing = spacing;
            _layoutGroup.padding = padding;
            _layoutGroup.childAlignment = TextAnchor.UpperLeft;
            _layoutGroup.childForceExpandHeight = true;
            _layoutGroup.childForceExpandWidth = true;
            _scrollRect.horizontal = scrollDirection == ScrollDirectionEnum.Horizontal;
            _scrollRect.vertical = scrollDirection == ScrollDirectionEnum.Vertical;

            // The two padders are the container's first children, and _AddCellView relies on it:
            // live cells are placed between them, with the first padder at index 0 and the last
            // one at the end.
            _firstPadder = NewPadder("First Padder");
            _lastPadder = NewPadder("Last Padder");

            var recycled = new GameObject("Recycled Cells");
            _recycledCellViewContainer = recycled.AddComponent<RectTransform>();
            _recycledCellViewContainer.SetParent(_scrollRect.transform, false);
            // The parent of parked cells is inactive, which hides them without switching each cell
            // off; moving a cell back into the container shows it again.
            recycled.SetActive(false);

            // Records the starting values so that the first Update does not take them for changes.
            _lastScrollRectSize = ScrollRectSize;
            _lastLoop = loop;
            _lastScrollbarVisibility = scrollbarVisibility;
            _scrollRect.onValueChanged.AddListener(ScrollRect_OnValueChanged);
        }

        private LayoutElement NewPadder(string name)
        {
            var padder = new GameObject(name);
            var rect = padder.AddComponent<RectTransform>();
            rect.SetParent(_container, false);
            return padder.AddComponent<LayoutElement>();
        }

        // ----- Frame -----

        protected override void Update()
        {
            // Comes first, so the checks below work with the tables of the new data.
            if (_reloadData) ReloadData();
            // The viewport's size matters to the tables only in a loop, where it decides the
            // number of copies and the jump triggers. A loop field written directly is noticed
            // here too, whereas the Loop property does its own resize.
            if ((loop && _lastScrollRectSize != ScrollRectSize) || loop != _lastLoop)
            {
                Resize(true);
                _lastScrollRectSize = ScrollRectSize;
                _lastLoop = loop;
            }
            if (_lastScrollbarVisibility != scrollbarVisibility)
            {
                ScrollbarVisibility = scrollbarVisibility;
                _lastScrollbarVisibility = scrollbarVisibility;
            }
            // The callback is raised on the change between resting and moving, not at each frame
            // of a scroll.
            if (LinearVelocity != 0 && !IsScrolling)
            {
                IsScrolling = true;
                scrollerScrollingChanged?.Invoke(this, true);
            }
            else if (LinearVelocity == 0 && IsScrolling)
            {
                IsScrolling = false;
                scrollerScrollingChanged?.Invoke(this, false);
            }
        }

        protected override void LateUpdate()
        {
            // Catches positions set through ScrollPosition, which leaves its request standing
            // after the scroll view's callback.
            if (_refreshActive) RefreshActive();
        }

        private void ScrollRect_OnValueChanged(Vector2 value)
        {
            // The vertical normalised value is 1 at the top, so it is turned round. With content
            // of 1000 and a viewport of 200, a value of 0.75 gives 0.25 * 800 = 200 from the top.
            _scrollPosition = (scrollDirection == ScrollDirectionEnum.Horizontal ? value.X : 1f - value.Y) * ScrollSize;
            _refreshActive = true;
            scrollerScrolled?.Invoke(this, value, _scrollPosition);
            if (snapping && !_snapJumping)
            {
                // A speed of 0 is left out, so a position set by code while the view rests does
                // not start a snap.
                var speed = Math.Abs(LinearVelocity);
                if (speed != 0 && speed <= snapVelocityThreshold) Snap();
            }
            // Refreshes at once instead of waiting for LateUpdate, so the cells match the position
            // when the callback returns.
            RefreshActive();
        }

        // ----- Data -----

        public void ReloadData(float scrollPositionFactor = 0)
        {
            SetUp();
            _reloadData = false;
            // Even cells that would stay visible go back to the pool, because the rows behind them
            // may have changed; Resize then asks the delegate for each one again.
            RecycleAllCells();
            if (_delegate != null) Resize(false);
            // Follows Resize because ScrollSize depends on the container's new length; a factor of
            // 0 is the start and 1 the end.
            _scrollPosition = ScrollSize * scrollPositionFactor;
            if (_scrollRect == null) return;
            // The horizontal position counts from 0 at the left and the vertical one from 1 at the
            // top, hence the reversal for vertical lists.
            if (scrollDirection == ScrollDirectionEnum.Horizontal) _scrollRect.horizontalNormalizedPosition = scrollPositionFactor;
            else _scrollRect.verticalNormalizedPosition = 1f - scrollPositionFactor;
        }

        /// <summary>
        /// Meant to be called by the delegate while it supplies a cell. A pooled cell still carries
        /// what it last showed, so the delegate must fill whatever it gets; the indices and the
        /// size are set afterwards in _AddCellView.
        /// </summary>
        public RecyclerScrollerCellView GetCellView(RecyclerScrollerCellView cellPrefab)
        {
            SetUp();
            var cellView = GetRecycledCellView(cellPrefab);
            if (cellView == null)
            {
                cellView = Instantiate(cellPrefab, _container, false);
                cellView.transform.localPosition = Vector3.Zero;
                cellView.transform.localRotation = Quaternion.Identity;
            }
            return cellView;
        }

        private RecyclerScrollerCellView? GetRecycledCellView(RecyclerScrollerCellView cellPrefab)
        {
            for (var i = 0; i < _recycledCellViews.Count; i++)
            {
                // Cells are interchangeable when their identifiers are equal, so prefabs of
                // different kinds need different ones. The method returns as soon as it removes a
                // cell, since the removal shifts the rest of the pool.
                if (_recycledCellViews[i].cellIdentifier == cellPrefab.cellIdentifier) return _recycledCellViews.RemoveAt(i);
            }
            return null;
        }

        /// <summary>
        /// Lets the live cells redraw their content; sizes and the number of rows are not read
        /// again, which takes ReloadData.
        /// </summary>
        public void RefreshActiveCellViews()
        {
            for (var i = 0; i < _activeCellViews.Count; i++) _activeCellViews[i].RefreshCellView();
        }

        /// <summary>
        /// Destroys the live cells instead of pooling them, without raising the recycle or
        /// visibility callbacks.
        /// </summary>
        public void ClearActive()
        {
            for (var i = 0; i < _activeCellViews.Count; i++) DestroyImmediate(_activeCellViews[i].gameObject);
            _activeCellViews.Clear();
        }

        public void ClearRecycled()
        {
            for (var i = 0; i < _recycledCellViews.Count; i++) DestroyImmediate(_recycledCellViews[i].gameObject);
            _recycledCellViews.Clear();
        }

        public void ClearAll()
        {
            ClearActive();
            ClearRecycled();
        }

        // ----- Positions -----

        public float ScrollPosition
        {
            get => _scrollPosition;
            set
            {
                // The upper limit is the start of the last cell: three rows of 100 without spacing
                // or padding allow 0 to 200. An empty table gives a limit of 0.
                value = Math.Clamp(value, 0, GetScrollPositionForCellViewIndex(_cellViewSizeArray.Count - 1, CellViewPositionEnum.Before));
                if (_scrollPosition == value) return;
                _scrollPosition = value;
                if (_scrollRect != null)
                {
                    var size = ScrollSize;
                    var normalized = size > 0 ? _scrollPosition / size : 0;
                    if (scrollDirection == ScrollDirectionEnum.Vertical) _scrollRect.verticalNormalizedPosition = 1f - normalized;
                    else _scrollRect.horizontalNormalizedPosition = normalized;
                    // The scroll view's callback may have recomputed it from the clamped content position.
                    _scrollPosition = value;
                }
                // Set last, because the scroll view's callback may already have cleared the flag
                // while it worked with its own computed position.
                _refreshActive = true;
            }
        }

        public bool Loop
        {
            get => loop;
            set
            {
                if (loop == value) return;
                // Taken before Resize, which moves the scroller to its starting position.
                var position = _scrollPosition;
                loop = value;
                // Keeps the next Update from seeing a change and resizing a second time.
                _lastLoop = value;
                Resize(false);
                // Keeps the same rows in view by moving into or out of the middle group. With 5
                // rows of 100 and no spacing or padding, position 120 becomes 620, and back. When
                // the loop is switched off, Resize leaves _loopFirstScrollPosition as the looping
                // layout had it, which is the amount to take off.
                ScrollPosition = loop ? position + _loopFirstScrollPosition : position - _loopFirstScrollPosition;
                ScrollbarVisibility = scrollbarVisibility;
            }
        }

        public void ToggleLoop() => Loop = !loop;

        public ScrollbarVisibilityEnum ScrollbarVisibility
        {
            get => scrollbarVisibility;
            set
            {
                scrollbarVisibility = value;
                // Without a bar, or before any rows are measured, the setting is just stored;
                // Resize applies it later.
                if (_scrollbar == null || _cellViewOffsetArray.Count == 0) return;
                // Content that fits, or that repeats without end, shows the bar for Always alone;
                // longer content shows it unless the setting is Never.
                if (_cellViewOffsetArray.Last() < ScrollRectSize || loop)
                    _scrollbar.gameObject.SetActive(scrollbarVisibility == ScrollbarVisibilityEnum.Always);
                else
                    _scrollbar.gameObject.SetActive(scrollbarVisibility != ScrollbarVisibilityEnum.Never);
            }
        }

        /// <summary>
        /// Reads a cell's edge from the offset table. Three rows of 100 with a spacing of 10 and no
        /// padding have offsets 100, 210 and 320, so cell 2 begins at 210 + 10 = 220 and ends at
        /// 320.
        /// </summary>
        public float GetScrollPositionForCellViewIndex(int cellViewIndex, CellViewPositionEnum insertPosition)
        {
            if (NumberOfCells == 0 || _cellViewOffsetArray.Count == 0) return 0;
            // The first cell answers with 0 rather than its own edge, so the leading padding stays
            // in view.
            if (cellViewIndex <= 0 && insertPosition == CellViewPositionEnum.Before) return 0;
            // An index past the table gives the far edge of the last cell but one, or 0 when there
            // are fewer than two cells.
            if (cellViewIndex >= _cellViewOffsetArray.Count)
                return _cellViewOffsetArray.Count >= 2 ? _cellViewOffsetArray[_cellViewOffsetArray.Count - 2] : 0;
            return insertPosition == CellViewPositionEnum.Before
                ? _cellViewOffsetArray[cellViewIndex - 1] + spacing + LeadingPadding
                : _cellViewOffsetArray[cellViewIndex] + LeadingPadding;
        }

        /// <summary>
        /// In a loop the row is looked up in its second run, one full set of rows further on.
        /// </summary>
        public float GetScrollPositionForDataIndex(int dataIndex, CellViewPositionEnum insertPosition) =>
            GetScrollPositionForCellViewIndex(loop ? NumberOfCells + dataIndex : dataIndex, insertPosition);

        public int GetCellViewIndexAtPosition(float position) => GetCellIndexAtPosition(position, 0, _cellViewOffsetArray.Count - 1);

        private int GetCellIndexAtPosition(float position, int startIndex, int endIndex)
        {
            // Binary search for the first cell whose far edge is at or beyond the position. With
            // offsets 100, 210 and 320 and no padding, 150 gives cell 1, and so does 105 in the
            // spacing before it, while exactly 100 still gives cell 0. A position past the end
            // gives the last cell, and an empty table gives 0.
            while (startIndex < endIndex)
            {
                var middle = (startIndex + endIndex) / 2;
                if (position <= _cellViewOffsetArray[middle] + LeadingPadding) endIndex = middle;
                else startIndex = middle + 1;
            }
            return startIndex;
        }

        // ----- Sizes and live cells -----

        private void Resize(bool keepPosition)
        {
            // Kept because changing the container's length below can make the scroll view report
            // another position.
            var originalScrollPosition = _scrollPosition;
            _cellViewSizeArray.Clear();
            var offset = _AddCellViewSizes();

            if (loop)
            {
                var viewport = ScrollRectSize;
                // Rows too short to fill the viewport are repeated first. Three rows of 50 in a
                // viewport of 400 get ceil(400 / 150) = 3 more runs, making a group of 12 cells
                // and 600 units. A sum of 0 is left out, as it cannot be divided by.
                if (offset > 0 && offset < viewport)
                {
                    var copies = (int)Math.Ceiling(viewport / offset);
                    DuplicateCellViewSizes(copies, _cellViewSizeArray.Count);
                }
                var count = _cellViewSizeArray.Count;
                // The group is then appended twice, and these are the first and last cells of the
                // middle one: for a group of 12 they are 12 and 23 out of 36.
                _loopFirstCellIndex = count;
                _loopLastCellIndex = 2 * count - 1;
                DuplicateCellViewSizes(2, count);
            }

            // Must follow the copying, since the offsets are sums over the finished size table.
            CalculateCellViewOffsets();

            if (_container != null)
            {
                // The container gets the length of all the cells, live or not, which is what
                // ScrollSize is measured from.
                var last = _cellViewOffsetArray.Count > 0 ? _cellViewOffsetArray.Last() : 0;
                if (scrollDirection == ScrollDirectionEnum.Vertical)
                    _container.sizeDelta = new Vector2(_container.sizeDelta.X, last + padding.top + padding.bottom);
                else
                    _container.sizeDelta = new Vector2(last + padding.left + padding.right, _container.sizeDelta.Y);
            }

            if (loop)
            {
                var viewport = ScrollRectSize;
                // The range runs from the middle group's start to the position where its end meets
                // the viewport's end. Five rows of 100 in a viewport of 300, without spacing or
                // padding, give 500 and 1000 - 300 = 700.
                _loopFirstScrollPosition = GetScrollPositionForCellViewIndex(_loopFirstCellIndex, CellViewPositionEnum.Before) + spacing * 0.5f;
                _loopLastScrollPosition = GetScrollPositionForCellViewIndex(_loopLastCellIndex, CellViewPositionEnum.After) - viewport + spacing * 0.5f;
                // The triggers lie one viewport outside that range, at 200 and 1000 in the same
                // case, so the position may stray a little before it is moved.
                _loopFirstJumpTrigger = _loopFirstScrollPosition - viewport;
                _loopLastJumpTrigger = _loopLastScrollPosition + viewport;
            }

            // Fills the viewport for the old position with the new tables; the position set next
            // requests another refresh if it differs.
            ResetVisibleCellViews();

            // A kept position still passes through the setter's clamp, so a shorter content pulls
            // it back.
            if (keepPosition) ScrollPosition = originalScrollPosition;
            else ScrollPosition = loop ? _loopFirstScrollPosition : 0;

            // Assigns the setting to itself to run the setter again, because the new length may
            // change whether the bar is needed.
            ScrollbarVisibility = scrollbarVisibility;
        }

        /// <summary>Appends each row's size plus the spacing before it; returns their sum.</summary>
        protected virtual float _AddCellViewSizes()
        {
            var offset = 0f;
            var count = NumberOfCells;
            for (var i = 0; i < count; i++)
            {
                // The first row has no spacing before it: rows of 100 with a spacing of 10 are
                // stored as 100, 110, 110. The delegate cannot be null here, since the count is 0
                // without one.
                var size = _delegate!.GetCellViewSize(this, i) + (i == 0 ? 0 : _layoutGroup?.spacing ?? spacing);
                _cellViewSizeArray.Add(size);
                offset += size;
            }
            return offset;
        }

        /// <summary>
        /// Appends the first cellCount sizes again as often as asked. The first row of each copy
        /// gains the spacing that its stored size lacks, because there it follows another cell.
        /// </summary>
        private void DuplicateCellViewSizes(int numberOfTimes, int cellCount)
        {
            var layoutSpacing = _layoutGroup?.spacing ?? spacing;
            for (var i = 0; i < numberOfTimes; i++)
            {
                for (var j = 0; j < cellCount; j++)
                    _cellViewSizeArray.Add(_cellViewSizeArray[j] + (j == 0 ? layoutSpacing : 0));
            }
        }

        private void CalculateCellViewOffsets()
        {
            _cellViewOffsetArray.Clear();
            var offset = 0f;
            for (var i = 0; i < _cellViewSizeArray.Count; i++)
            {
                offset += _cellViewSizeArray[i];
                _cellViewOffsetArray.Add(offset);
            }
        }

        private (int start, int end) VisibleRange()
        {
            // A cell partly in view at either end counts as visible, as both edges of the viewport
            // are looked up.
            var start = GetCellViewIndexAtPosition(_scrollPosition);
            var end = GetCellViewIndexAtPosition(_scrollPosition + ScrollRectSize);
            return (start, end);
        }

        private void ResetVisibleCellViews()
        {
            var (startIndex, endIndex) = VisibleRange();
            // The cells that stay, in ascending order, as the live list is; its ends tell where
            // new cells belong.
            var remaining = new List<int>();
            var i = 0;
            while (i < _activeCellViews.Count)
            {
                var cell = _activeCellViews[i];
                if (cell.cellIndex < startIndex || cell.cellIndex > endIndex || _cellViewSizeArray.Count == 0)
                {
                    // The index stays put here, because removing the cell moves the next one into
                    // its place.
                    RecycleCell(cell);
                }
                else
                {
                    remaining.Add(cell.cellIndex);
                    i++;
                }
            }
            if (_cellViewSizeArray.Count > 0)
            {
                if (remaining.Count == 0)
                {
                    // Nothing stays after a long jump or a reload, so the range is filled from its
                    // start.
                    for (var c = startIndex; c <= endIndex; c++) _AddCellView(c, ListPositionEnum.Last);
                }
                else
                {
                    // Runs downwards because each cell goes to the front: for 2 and 3 before a
                    // live 4, adding 3 and then 2 leaves 2, 3, 4.
                    for (var c = endIndex; c >= startIndex; c--)
                        if (c < remaining[0]) _AddCellView(c, ListPositionEnum.First);
                    // Runs upwards for the same reason at the other end, where each cell is
                    // appended.
                    for (var c = startIndex; c <= endIndex; c++)
                        if (c > remaining[^1]) _AddCellView(c, ListPositionEnum.Last);
                }
            }
            // Stored before SetPadders, which measures from these two indices.
            _activeCellViewsStartIndex = startIndex;
            _activeCellViewsEndIndex = endIndex;
            SetPadders();
        }

        /// <summary>
        /// Takes the front cell until none is left, as each recycling removes it from the live
        /// list.
        /// </summary>
        private void RecycleAllCells()
        {
            while (_activeCellViews.Count > 0) RecycleCell(_activeCellViews[0]);
            _activeCellViewsStartIndex = 0;
            _activeCellViewsEndIndex = 0;
        }

        private void RecycleCell(RecyclerScrollerCellView cellView)
        {
            // Raised while the cell still has its indices, so a listener can tell which row is
            // leaving; the visibility callback below sees them reset and active false.
            cellViewWillRecycle?.Invoke(cellView);
            _activeCellViews.Remove(cellView);
            _recycledCellViews.Add(cellView);
            cellView.transform.SetParent(_recycledCellViewContainer, false);
            cellView.dataIndex = 0;
            cellView.cellIndex = 0;
            cellView.active = false;
            cellViewVisibilityChanged?.Invoke(cellView);
        }

        /// <summary>Makes the cell of that index live at the front or the end of the live list.</summary>
        protected virtual void _AddCellView(int cellIndex, ListPositionEnum listPosition)
        {
            var count = NumberOfCells;
            if (count == 0 || _delegate == null || _container == null) return;
            // The cell index runs through the repeated groups, and its remainder is the row the
            // delegate knows.
            var dataIndex = cellIndex % count;
            var cellView = _delegate.GetCellView(this, dataIndex, cellIndex);
            if (cellView == null) return;
            cellView.cellIndex = cellIndex;
            cellView.dataIndex = dataIndex;
            cellView.active = true;
            cellView.transform.SetParent(_container, false);
            cellView.transform.localScale = Vector3.One;

            var layoutElement = cellView.GetComponent<LayoutElement>() ?? cellView.gameObject.AddComponent<LayoutElement>();
            // The table's size includes the spacing before the cell, which the layout group adds
            // by itself, so it is taken off here: a stored 110 with a spacing of 10 becomes a cell
            // of 100.
            var size = _cellViewSizeArray[cellIndex] - (cellIndex > 0 ? _layoutGroup?.spacing ?? spacing : 0);
            if (scrollDirection == ScrollDirectionEnum.Vertical)
            {
                layoutElement.minHeight = size;
                layoutElement.preferredHeight = size;
            }
            else
            {
                layoutElement.minWidth = size;
                layoutElement.preferredWidth = size;
            }

            if (listPosition == ListPositionEnum.First)
            {
                _activeCellViews.AddStart(cellView);
                // Index 0 belongs to the first padder, so 1 is the front of the live cells.
                cellView.transform.SetSiblingIndex(1);
            }
            else
            {
                _activeCellViews.Add(cellView);
                // The cell is already a child and the last padder must stay behind it: with two
                // padders and three cells there are 5 children, and the cell goes to index 3.
                cellView.transform.SetSiblingIndex(_container.childCount - 2);
            }
            cellViewVisibilityChanged?.Invoke(cellView);
        }

        private void SetPadders()
        {
            if (NumberOfCells == 0 || _firstPadder == null || _lastPadder == null || _cellViewOffsetArray.Count == 0) return;
            // The far edge of the cell before the live range. With offsets 100, 210 and 320 and
            // cell 1 first, it is 210 - 110 = 100, and the layout group's spacing of 10 then puts
            // the cell at 110.
            var firstSize = _cellViewOffsetArray[_activeCellViewsStartIndex] - _cellViewSizeArray[_activeCellViewsStartIndex];
            var lastSize = _cellViewOffsetArray.Last() - _cellViewOffsetArray[_activeCellViewsEndIndex];
            SetPadder(_firstPadder, firstSize);
            SetPadder(_lastPadder, lastSize);
        }

        private void SetPadder(LayoutElement padder, float size)
        {
            if (scrollDirection == ScrollDirectionEnum.Vertical) padder.minHeight = size;
            else padder.minWidth = size;
            // An empty padder is switched off so that the layout group does not add spacing for
            // it.
            padder.gameObject.SetActive(size > 0);
        }

        private void RefreshActive()
        {
            _refreshActive = false;
            if (loop)
            {
                // Beyond a trigger the position moves by one group's length to the same rows. With
                // triggers 200 and 1000 and a range of 500 to 700, 199 becomes 699 and 1001
                // becomes 501.
                if (_scrollPosition < _loopFirstJumpTrigger)
                {
                    // The speed is read before the move and written back after it, so a fling
                    // carries on through the jump.
                    var velocity = Velocity;
                    ScrollPosition = _loopLastScrollPosition - (_loopFirstJumpTrigger - _scrollPosition);
                    Velocity = velocity;
                }
                else if (_scrollPosition > _loopLastJumpTrigger)
                {
                    var velocity = Velocity;
                    ScrollPosition = _scrollPosition - _loopLastJumpTrigger + _loopFirstScrollPosition;
                    Velocity = velocity;
                }
            }
            var (startIndex, endIndex) = VisibleRange();
            // Most scroll steps stay within the same cells, and the list is then left as it is.
            if (startIndex != _activeCellViewsStartIndex || endIndex != _activeCellViewsEndIndex) ResetVisibleCellViews();
        }

        // ----- Jumps and snapping -----

        public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true,
            Ease tweenType = Ease.Unset, float tweenTime = 0, Action? jumpComplete = null)
        {
            var count = NumberOfCells;
            // When the live range already runs from the first row to the last, there is no move.
            // The completion is still called, as Snap depends on it to restore inertia and allow
            // further snaps.
            if (StartDataIndex == 0 && EndDataIndex == count - 1)
            {
                jumpComplete?.Invoke();
                return;
            }
            var cellOffsetPosition = 0f;
            if (cellOffset != 0)
            {
                var size = _delegate?.GetCellViewSize(this, dataIndex) ?? 0;
                if (useSpacing)
                {
                    // Counts the gaps around the row as part of it: one for the first or last row,
                    // two for a row between others.
                    size += spacing;
                    if (dataIndex > 0 && dataIndex < count - 1) size += spacing;
                }
                cellOffsetPosition = size * cellOffset;
            }
            // Lines up a point of the row with a point of the viewport. With both fractions at
            // 0.5, a viewport of 300 and a row of 100 give -150 + 50 = -100, so a row starting at
            // 400 is reached at 300, where both middles lie at 450.
            var offset = -(scrollerOffset * ScrollRectSize) + cellOffsetPosition;

            float target;
            if (loop)
            {
                // The row stands at three places in a loop, and the nearest is chosen. With 5 rows
                // of 100 and position 650, row 1 lies at 100, 600 and 1100, so 600 wins.
                var a = GetScrollPositionForCellViewIndex(dataIndex, CellViewPositionEnum.Before) + offset;
                var b = GetScrollPositionForCellViewIndex(dataIndex + count, CellViewPositionEnum.Before) + offset;
                var c = GetScrollPositionForCellViewIndex(dataIndex + count * 2, CellViewPositionEnum.Before) + offset;
                var da = Math.Abs(_scrollPosition - a);
                var db = Math.Abs(_scrollPosition - b);
                var dc = Math.Abs(_scrollPosition - c);
                target = da < db ? (da < dc ? a : c) : (db < dc ? b : c);
            }
            else
            {
                target = GetScrollPositionForDataIndex(dataIndex, CellViewPositionEnum.Before) + offset;
            }
            var max = GetScrollPositionForCellViewIndex(_cellViewSizeArray.Count - 1, CellViewPositionEnum.Before);
            target = Math.Clamp(target, 0, max);
            // Stops one spacing earlier so the gap before the row shows, and clamps again as this
            // can fall below 0.
            if (useSpacing) target = Math.Clamp(target - spacing, 0, max);

            // Started without waiting; the end is reported through jumpComplete.
            _ = TweenPosition(tweenType, tweenTime, _scrollPosition, target, jumpComplete);
        }

        public void Snap()
        {
            var count = NumberOfCells;
            if (count == 0) return;
            // Set before anything moves, so that scroll callbacks during the snap find it.
            _snapJumping = true;
            LinearVelocity = 0;
            if (_scrollRect != null)
            {
                // Inertia is off during the snap so the scroll view does not drift against the
                // tween.
                _snapInertia = _scrollRect.inertia;
                _scrollRect.inertia = false;
            }
            var watch = _scrollPosition + ScrollRectSize * Math.Clamp(snapWatchOffset, 0, 1);
            _snapCellViewIndex = GetCellViewIndexAtPosition(watch);
            // A repeated cell is reduced to its row, and in a loop JumpToDataIndex then picks the
            // nearest copy.
            _snapDataIndex = _snapCellViewIndex % count;
            JumpToDataIndex(_snapDataIndex, snapJumpToOffset, snapCellCenterOffset, snapUseCellSpacing, snapTweenType, snapTweenTime, SnapJumpComplete);
        }

        private void SnapJumpComplete()
        {
            _snapJumping = false;
            if (_scrollRect != null) _scrollRect.inertia = _snapInertia;
            // Stays null when the row has no live cell; of several live copies in a loop, the
            // first is reported.
            RecyclerScrollerCellView? cellView = null;
            for (var i = 0; i < _activeCellViews.Count; i++)
            {
                if (_activeCellViews[i].dataIndex == _snapDataIndex)
                {
                    cellView = _activeCellViews[i];
                    break;
                }
            }
            scrollerSnapped?.Invoke(this, _snapCellViewIndex, _snapDataIndex, cellView);
        }

        private async Task TweenPosition(Ease tweenType, float time, float start, float end, Action? tweenComplete)
        {
            // Makes this the current tween. One still waiting for its frame sees the new number
            // and returns without calling its completion.
            var run = ++_tweenRun;
            // Without an easing or a duration the move happens at once, and tweenComplete runs
            // before the method returns.
            if (tweenType == Ease.Unset || time <= 0)
            {
                ScrollPosition = end;
                tweenComplete?.Invoke();
                IsTweening = false;
                scrollerTweeningChanged?.Invoke(this, false);
                return;
            }
            // Ends a running fling, which would otherwise move the content between the tween's
            // steps.
            if (_scrollRect != null) _scrollRect.velocity = Vector2.Zero;
            IsTweening = true;
            scrollerTweeningChanged?.Invoke(this, true);
            _tweenTimeLeft = 0;
            while (_tweenTimeLeft < time)
            {
                var position = start + (end - start) * EaseFunctions.Evaluate(tweenType, _tweenTimeLeft / time);
                if (loop)
                {
                    // Each step is computed afresh from start and end, so the jump to the matching
                    // rows has to be applied to each step, not just once when the trigger is
                    // crossed.
                    if (end > start && position > _loopLastJumpTrigger) position = position - _loopLastJumpTrigger + _loopFirstScrollPosition;
                    else if (start > end && position < _loopFirstJumpTrigger) position = _loopLastScrollPosition - (_loopFirstJumpTrigger - position);
                }
                ScrollPosition = position;
                // Unscaled time keeps the tween running at its own pace when game time is slowed
                // or paused.
                _tweenTimeLeft += Time.unscaledDeltaTime;
                await Vantella.Platform.Tasks.FrameTask.NextFrame();
                // The scroller may have been destroyed, or another jump begun, while this one
                // waited for the frame.
                if (run != _tweenRun || !this) return;
            }
            // The last step in the loop falls short of the full time, so the end is set exactly.
            ScrollPosition = end;
            tweenComplete?.Invoke();
            IsTweening = false;
            scrollerTweeningChanged?.Invoke(this, false);
        }

        protected override void OnDestroy()
        {
            // Changes the run number so that a tween still waiting stops at its next frame.
            _tweenRun++;
            _scrollRect?.onValueChanged.RemoveListener(ScrollRect_OnValueChanged);
        }
    }
}
