using System.Numerics;
using Engine;

namespace App.Common.Util
{
    /// <summary>
    /// Fits a native UI rectangle to the screen's safe area once, when it starts: each edge whose
    /// switch is on follows the safe area, the others the screen edge. Only the two anchors change.
    /// </summary>
    public class SafeAreaAdjuster : Component
    {
        private bool left;
        private bool right;
        private bool top;
        private bool bottom;

        /// <summary>Sets the four switches, as the scene content or template does.</summary>
        public SafeAreaAdjuster Configure(bool left, bool right, bool top, bool bottom)
        {
            this.left = left;
            this.right = right;
            this.top = top;
            this.bottom = bottom;
            return this;
        }

        protected override void Start()
        {
            var rect = Rect;
            var area = Screen.safeArea;
            float w = Screen.width;
            float h = Screen.height;
            var minX = left ? area.X / w : 0f;
            var maxX = right ? (area.X + area.Width) / w : 1f;
            var minY = bottom ? area.Y / h : 0f;
            var maxY = top ? (area.Y + area.Height) / h : 1f;
            rect.AnchorMin = new Vector2(minX, minY);
            rect.AnchorMax = new Vector2(maxX, maxY);
        }
    }
}
