namespace App.Common.Purchase
{
    /// <summary>The app's only contact with the store.</summary>
    public class Purchaser
    {
        public enum InitResult
        {
            None = -2,
            Wait = -1,
            Failed = 0,
            Success = 1,
        }
    }
}
