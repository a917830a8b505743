/*
 * Shows one statistic as text and as a bar, skipping whichever of its controls is not assigned.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Core
{
    /// <summary>One statistics row: the value, the percentage rounded up, and a bar.</summary>
    public class StatisticUI : Component
    {
        public Slider? percSlider;
        public Text? value;
        public Text? percValue;

        public void Init(int statisticValue, double statisticPerc)
        {
            if (value != null) value.text = statisticValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Any started percent counts as a whole one: 1 win in 3 games gives 33.33 and reads
            // "34%", while the bar gets the unrounded 0.333.
            if (percValue != null) percValue.text = ((long)Math.Ceiling(statisticPerc)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            if (percSlider != null) percSlider.value = (float)(statisticPerc / 100.0);
        }
    }
}
