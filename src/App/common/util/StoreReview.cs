/*
 * Asks the store for a review flow, waits for it, then launches it with the result; both waits
 * also end once the runner is no longer alive, and errors go only to the log.
 */
using Engine;
using Platform.Review;

namespace App.Common.Util
{
    /// <summary>Runs the store's in-app review flow on a running component, one step per frame.</summary>
    public class StoreReview
    {
        public void RequestReview(Component? runner)
        {
            // The task is not awaited, so the caller gets no outcome.
            ShowReviewCoroutine(runner).Forget();
        }

        private static async Task ShowReviewCoroutine(Component? runner)
        {
            var manager = new ReviewManager();
            var requestFlowOperation = manager.RequestReviewFlow();
            // For a null runner, runner?.IsAlive is null, which differs from true, so the method
            // returns after the request but before any launch.
            await Frames.WaitUntil(() => requestFlowOperation.IsDone || runner?.IsAlive != true);
            if (runner?.IsAlive != true) return;
            if (requestFlowOperation.Error != ReviewErrorCode.NoError)
            {
                Log.Info("requestFlowOperation Error : " + requestFlowOperation.Error);
                return;
            }
            var reviewInfo = requestFlowOperation.Result;
            var launchFlowOperation = manager.LaunchReviewFlow(reviewInfo);
            await Frames.WaitUntil(() => launchFlowOperation.IsDone || runner?.IsAlive != true);
            // The wait may have ended with the operation unfinished, so the runner is checked
            // before Error is read.
            if (runner?.IsAlive != true) return;
            if (launchFlowOperation.Error != ReviewErrorCode.NoError)
                Log.Info("launchFlowOperation Error : " + launchFlowOperation.Error);
        }
    }
}
