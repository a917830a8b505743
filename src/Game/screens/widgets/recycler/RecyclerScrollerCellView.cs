using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Core.UI
{
    /// <summary>The base of every cell of a <see cref="RecyclerScroller"/>.</summary>
    public class RecyclerScrollerCellView : Component
    {
        /// <summary>The kind of cell: a pooled cell is reused only for a template of the same kind.</summary>
        public string cellIdentifier = "";

        /// <summary>The cell's place in the scroller's sequence (in loop mode over every copy).</summary>
        public int cellIndex;

        /// <summary>The data row shown: <see cref="cellIndex"/> modulo the number of rows.</summary>
        public int dataIndex;

        /// <summary>True while the cell is on screen, false while it waits in the pool.</summary>
        public bool active;

        /// <summary>Redraws the cell from its row; nothing in the base.</summary>
        public virtual void RefreshCellView()
        {
        }
    }

    /// <summary>A cell filled from one row of data, sized by its layout element.</summary>
    public abstract class BaseScrollViewCell : RecyclerScrollerCellView
    {
        private LayoutElement? _le;

        private LayoutElement LayoutElement => _le ??= GetComponent<LayoutElement>() ?? gameObject.AddComponent<LayoutElement>();

        /// <summary>The layout element's preferred height.</summary>
        public float PreferredHeight => LayoutElement.preferredHeight;

        /// <summary>Fills the cell from one row.</summary>
        public abstract void SetData(BaseScrollData data);
    }

    public interface IRecyclerScrollerDelegate
    {
        /// <summary>The number of data rows.</summary>
        int GetNumberOfCells(RecyclerScroller scroller);

        /// <summary>The row's extent along the scroll direction, in canvas units, without spacing.</summary>
        float GetCellViewSize(RecyclerScroller scroller, int dataIndex);

        /// <summary>A filled cell for that row, normally from <see cref="RecyclerScroller.GetCellView"/>; none when the
        /// delegate has no cell for it, and the scroller then leaves the row out.</summary>
        RecyclerScrollerCellView? GetCellView(RecyclerScroller scroller, int dataIndex, int cellIndex);
    }
}
