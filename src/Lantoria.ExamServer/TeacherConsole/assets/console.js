// Charts of the teacher console, drawn with the vendored ECharts from each element's data-values JSON.
(function () {
    'use strict';
    function draw(element) {
        var values = JSON.parse(element.getAttribute('data-values') || '{}');
        var chart = echarts.init(element, null, { renderer: 'svg' });
        if (element.getAttribute('data-chart') === 'line') {
            chart.setOption({
                grid: { left: 48, right: 24, top: 24, bottom: 56 },
                tooltip: {
                    trigger: 'axis',
                    formatter: function (items) {
                        var p = values.points[items[0].dataIndex];
                        return p.time + '<br>' + p.paper + '：' + p.score + (p.total ? ' / ' + p.total : '');
                    }
                },
                xAxis: { type: 'category', data: values.points.map(function (p) { return p.time; }), axisLabel: { rotate: 30 } },
                yAxis: { type: 'value', name: '答对题数', minInterval: 1 },
                series: [{ type: 'line', data: values.points.map(function (p) { return p.score; }), symbolSize: 8, smooth: false }]
            });
        } else if (element.getAttribute('data-chart') === 'heatmap') {
            var max = values.cells.reduce(function (m, c) { return Math.max(m, c[2]); }, 1);
            chart.setOption({
                grid: { left: 200, right: 24, top: 16, bottom: 96 },
                tooltip: {
                    formatter: function (item) {
                        return values.y[item.value[1]] + ' · ' + values.x[item.value[0]] + '：错 ' + item.value[2] + ' 次';
                    }
                },
                xAxis: { type: 'category', data: values.x, splitArea: { show: true }, axisLabel: { interval: 0 } },
                yAxis: { type: 'category', data: values.y, splitArea: { show: true }, axisLabel: { width: 180, overflow: 'truncate' } },
                visualMap: { min: 0, max: max, calculable: true, orient: 'horizontal', left: 'center', bottom: 0,
                    inRange: { color: ['#f3f7ff', '#9cc2ff', '#f28b30', '#c62828'] } },
                series: [{ type: 'heatmap', data: values.cells, label: { show: true } }]
            });
        }
        window.addEventListener('resize', function () { chart.resize(); });
        element.setAttribute('data-drawn', 'true');
    }
    document.querySelectorAll('[data-chart]').forEach(draw);
})();
