/*
 * Takes over xunit's chain of runners so that chosen tests report a result fetched from a child
 * test run instead of being invoked in this process. Executor creates AssemblyRunner, and the
 * collection, class and method runners below it pass control down to MethodRunner, which picks how
 * each case runs. AssemblyRunner starts the child runs before the first collection and moves their
 * collections to the end. OwnProcessCaseRunner then awaits the result, and ChildResultRunner turns
 * it into xunit's outcome. Starting, ordering and reporting all ask RunsInOwnProcess, so they must
 * keep using the same rule; OwnProcessRuns holds the runs they share.
 */
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("Vantella.Game.Tests.Window.OwnProcessTestFramework", "Vantella.Game.Tests")]

namespace Vantella.Game.Tests.Window;

/// <summary>
/// Marks tests that run each in a test process of their own, side by side with each other and with the rest of
/// the assembly (which runs one test at a time, as the engine is process-wide): a method, or every test of a class.
/// Every <see cref="WindowFactAttribute"/> test is one without being marked.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class OwnProcessAttribute : Attribute
{
}

/// <summary>
/// The assembly's test framework: xunit's own, except that the tests that run in their own processes (window tests,
/// <see cref="OwnProcessAttribute"/>) are started as child test runs when the assembly's run begins, a few at a time
/// (<see cref="OwnProcessRuns"/>), while the other tests run here one at a time; each then reports its child's result.
/// In a child run every test runs in its process, as before.
/// </summary>
public sealed class OwnProcessTestFramework : XunitTestFramework
{
    public OwnProcessTestFramework(IMessageSink messageSink) : base(messageSink)
    {
    }

    /// <summary>
    /// Only execution is replaced here; test discovery stays as the base class does it.
    /// </summary>
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>Whether the test runs in a process of its own when the assembly runs (never within a child run).</summary>
    public static bool RunsInOwnProcess(IXunitTestCase testCase)
    {
        // Without the child-run check a child would start a child run for its own test, and so on
        // without end. An XunitTheoryTestCase finds its rows only while running, so it is one case
        // without row arguments in its name, while results are looked up by the display name of
        // each reported test; it therefore runs here. Rows found at discovery are ordinary cases
        // and can go to a child.
        if (OwnProcessRuns.IsChildRun || testCase is XunitTheoryTestCase) return false;
        var method = testCase.TestMethod.Method;
        // A mark on the method or on its class is enough.
        return method.GetCustomAttributes(typeof(WindowFactAttribute)).Any()
               || method.GetCustomAttributes(typeof(OwnProcessAttribute)).Any()
               || testCase.TestMethod.TestClass.Class.GetCustomAttributes(typeof(OwnProcessAttribute)).Any();
    }

    private sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
            : base(assemblyName, sourceInformationProvider, diagnosticMessageSink)
        {
        }

        /// <summary>
        /// The base signature returns void, so the caller learns of progress and of the end through
        /// the messages sent to executionMessageSink, not through a task.
        /// </summary>
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            // The using lasts past the await, so the runner is disposed only after the whole
            // assembly has run.
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    /// <summary>
    /// Starts the child runs and decides the order in which collections are reported.
    /// </summary>
    private sealed class AssemblyRunner : XunitTestAssemblyRunner
    {
        public AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
            IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionFrameworkOptions)
            : base(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionFrameworkOptions)
        {
        }

        protected override Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            // Start returns without waiting for the children, so the tests of this process run
            // alongside them. Tests with a fixed skip reason are left out, since a child run would
            // have nothing to add. The shared token lets a cancelled run stop its children too.
            OwnProcessRuns.Start(TestCases.Where(c => string.IsNullOrEmpty(c.SkipReason) && RunsInOwnProcess(c)), cancellationTokenSource.Token);
            return base.RunTestCollectionsAsync(messageBus, cancellationTokenSource);
        }

        // The collections of tests that run here come first: the child runs go on meanwhile, and are mostly done
        // when their turn comes.
        protected override async Task AfterTestAssemblyStartingAsync()
        {
            // The base applies a collection orderer declared by the assembly, so the wrapping
            // below must follow it or the wrapper could be replaced.
            await base.AfterTestAssemblyStartingAsync();
            // One such test is enough to move its whole collection to the end, including any tests
            // in it that run here.
            var childRuns = TestCases.Where(RunsInOwnProcess).Select(c => c.TestMethod.TestClass.TestCollection.UniqueID).ToHashSet();
            TestCollectionOrderer = new ChildRunsLast(TestCollectionOrderer, childRuns);
        }

        /// <summary>
        /// The new aggregator starts with the errors already gathered at this level, while errors
        /// added further down do not spread to sibling collections. The runners below do the same.
        /// </summary>
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    /// <summary>
    /// Keeps the order given by the wrapped orderer, apart from moving the collections with child
    /// runs behind the others.
    /// </summary>
    private sealed class ChildRunsLast(ITestCollectionOrderer order, HashSet<Guid> childRuns) : ITestCollectionOrderer
    {
        /// <summary>
        /// False sorts before true and OrderBy is stable: with A and C in childRuns, the order A,
        /// B, C, D becomes B, D, A, C.
        /// </summary>
        public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
            order.OrderTestCollections(testCollections).OrderBy(c => childRuns.Contains(c.UniqueID)).ToList();
    }

    private sealed class CollectionRunner : XunitTestCollectionRunner
    {
        /// <summary>
        /// Kept to be handed on to ClassRunner.
        /// </summary>
        private readonly IMessageSink _diagnostics;

        public CollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
            IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
            : base(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource)
        {
            _diagnostics = diagnosticMessageSink;
        }

        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(testClass, @class, testCases, _diagnostics, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator),
                CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner : XunitTestClassRunner
    {
        private readonly IMessageSink _diagnostics;

        public ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
            IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource,
            IDictionary<Type, object> collectionFixtureMappings)
            : base(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource, collectionFixtureMappings)
        {
            _diagnostics = diagnosticMessageSink;
        }

        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases,
            object[] constructorArguments) =>
            new MethodRunner(testMethod, Class, method, testCases, _diagnostics, MessageBus, new ExceptionAggregator(Aggregator),
                CancellationTokenSource, constructorArguments).RunAsync();
    }

    private sealed class MethodRunner : XunitTestMethodRunner
    {
        /// <summary>
        /// Kept so that OwnProcessCaseRunner can be given the same arguments as the base case
        /// runner.
        /// </summary>
        private readonly object[] _constructorArguments;

        public MethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases,
            IMessageSink diagnosticMessageSink, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource,
            object[] constructorArguments)
            : base(testMethod, @class, method, testCases, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource, constructorArguments)
        {
            _constructorArguments = constructorArguments;
        }

        /// <summary>
        /// The choice is made per case, so one class may mix tests that run here with tests
        /// reported from a child.
        /// </summary>
        protected override Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase) =>
            RunsInOwnProcess(testCase)
                ? new OwnProcessCaseRunner(testCase, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, _constructorArguments).RunAsync()
                : base.RunTestCaseAsync(testCase);
    }

    /// <summary>Reports a test from its child run: passed, failed with the child's message, or skipped with its reason.</summary>
    private sealed class OwnProcessCaseRunner : XunitTestCaseRunner
    {
        /// <summary>
        /// Set by RunTestAsync before the base calls CreateTestRunner; stays null for a test
        /// skipped by its own attribute.
        /// </summary>
        private OwnProcessRuns.Result? _result;

        public OwnProcessCaseRunner(IXunitTestCase testCase, IMessageBus messageBus, ExceptionAggregator aggregator,
            CancellationTokenSource cancellationTokenSource, object[] constructorArguments)
            : base(testCase, testCase.DisplayName, testCase.SkipReason, constructorArguments, testCase.TestMethodArguments, messageBus, aggregator, cancellationTokenSource)
        {
        }

        protected override async Task<RunSummary> RunTestAsync()
        {
            // Asking for the result of a statically skipped test would start a child run for it,
            // as Start left it out.
            if (string.IsNullOrEmpty(SkipReason))
            {
                // Joins the run already started for this method, which cases of the same method
                // share, and waits only if it has not ended.
                _result = await OwnProcessRuns.ResultOf(TestCase, CancellationTokenSource.Token);
                // A skip decided inside the child arrives as a passed result with a reason. It
                // must be set before the base call, which hands SkipReason to the test runner;
                // that runner then reports a skip without reaching InvokeTestAsync.
                if (_result.SkipReason is not null) SkipReason = _result.SkipReason;
            }
            return await base.RunTestAsync();
        }

        protected override XunitTestRunner CreateTestRunner(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments,
            MethodInfo testMethod, object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes,
            ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
            new ChildResultRunner(_result, test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason,
                beforeAfterAttributes, aggregator, cancellationTokenSource);
    }

    /// <summary>
    /// Keeps xunit's own reporting of start, outcome and end, and replaces only the invocation, so
    /// neither the test class constructor nor the test method is called here.
    /// </summary>
    private sealed class ChildResultRunner : XunitTestRunner
    {
        private readonly OwnProcessRuns.Result? _result;

        public ChildResultRunner(OwnProcessRuns.Result? result, ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments,
            MethodInfo testMethod, object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes,
            ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
            : base(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes, aggregator, cancellationTokenSource)
        {
            _result = result;
        }

        protected override Task<Tuple<decimal, string>> InvokeTestAsync(ExceptionAggregator aggregator)
        {
            var result = _result ?? new OwnProcessRuns.Result(false, null, "the test's own process gave no result", "", 0m);
            // Adding the failure instead of throwing it lets the method still return the child's
            // time and output, which xunit reports with the failed test.
            if (!result.Passed) aggregator.Add(new OwnProcessTestFailure(result.Message));
            // The time is the child's own figure for the test, not the time spent waiting here.
            return Task.FromResult(Tuple.Create(result.Seconds, result.Output));
        }
    }
}

/// <summary>A test that failed in its own process, with that process's message and stack.</summary>
public sealed class OwnProcessTestFailure(string message) : Exception(message)
{
    /// <summary>
    /// The exception is only added to an aggregator, never thrown, so it has no useful stack of its
    /// own; a stack reported by the child is already part of the message.
    /// </summary>
    public override string StackTrace => "";
}
